using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Game.Tests.flow;

/// <summary>Save records written into a data folder before a game opens it.</summary>
internal static class StoredSaves
{
    /// <summary>The first town mission done: the list holds it and the second, the position on the second.</summary>
    public static void AtTownMission2(string dataDir)
    {
        var save = SaveData.Fresh();
        save.levelInfos.Add(new LevelInfo(0, 1));
        save.currentLevelIndex = 1;
        save.completedLevelCount = 1;
        var store = new KeyValueStore(dataDir, new Log { WriteToStderr = false });
        store.SetString(DataManager.SaveKey, save.ToJson());
        Assert.True(store.Save());
    }
}
