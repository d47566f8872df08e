using Breachline.Platform.Hosting;

namespace Breachline.Platform.UI;

/// <summary>One place where a failing widget callback is logged and counted, so a bad listener never stops the frame.</summary>
internal static class UiErrors
{
    public static void Report(Exception e, string where)
    {
        if (!Engine.HasCurrent) throw e;
        var engine = Engine.Current;
        engine.ExceptionCount++;
        engine.Log.Error($"{e.GetType().Name} in {where}: {e.Message}", e);
    }
}
