using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.Tests.sound;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// A headless game with UI, the test sound catalog and a sound manager, the money and the setting
/// variables, a data manager saving into a temporary store (removed on dispose): the ground the
/// meta screens stand on, with a toast holder for their messages.
/// </summary>
internal sealed class MetaFixture : IDisposable
{
    public readonly UiFixture f = new();
    public readonly SharedVariable<int> money = new();
    public readonly SharedVariable<bool> musicOn = new() { initialValue = true };
    public readonly SharedVariable<bool> soundOn = new() { initialValue = true };
    public readonly SharedVariable<bool> vibrationOn = new() { initialValue = true };
    public readonly DataManager data;
    public readonly KeyValueStore store;
    private readonly TempFolder _data = new("bl-meta-");

    public MetaFixture()
    {
        SoundFixture.Catalog.AttachTo(f.Engine);
        store = new KeyValueStore(_data.Path, f.Log);
        f.Engine.AddService(store);
        data = new DataManager
        {
            money = money,
            isMusicOn = musicOn,
            isSoundOn = soundOn,
            isVibrationOn = vibrationOn,
            sensitivityValue = new SharedVariable<float>(),
            currentLevelIndex = new SharedVariable<int>(),
            completedLevelCount = new SharedVariable<int>(),
        };
        f.Do(() => _ = new SoundManager(musicOn, soundOn));
        Toasts.Add(f.Engine);
    }

    public string DataDir => _data.Path;

    public void Dispose() => _data.Dispose();

    public SoundManager Sound => f.Engine.GetService<SoundManager>()!;

    /// <summary>The money as the store holds it now.</summary>
    public int StoredMoney => SaveData.TryParse(store.GetString(DataManager.SaveKey), out _)?.money ?? -1;

    public static UpgradeList Table(params (int price, float value)[] tiers)
    {
        var list = new UpgradeList();
        foreach (var (price, value) in tiers) list.tiers.Add(new UpgradeTier { price = price, value = value });
        return list;
    }

    /// <summary>An object under the canvas, built dormant and then awakened as the content loader does.</summary>
    public GameObject Build(string name, Action<GameObject> build)
    {
        GameObject go;
        using (f.Engine.Lifecycle.Suspend())
        using (f.Engine.MakeCurrent())
        {
            go = f.Engine.CreateObject(name, f.Canvas.Transform);
            go.AddComponent<RectTransform>();
            build(go);
        }
        f.Engine.Lifecycle.Awaken(go);
        return go;
    }
}
