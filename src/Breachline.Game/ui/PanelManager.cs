using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>
/// Every page by key. The first panel registered under a key keeps it; entries stay for the run.
/// The registry belongs to the current engine, so games sharing a process keep separate pages.
/// </summary>
public static class PanelManager
{
    private sealed class Registry
    {
        public readonly Dictionary<string, PanelView> panelViews = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, PanelView>? PanelViews(Engine? engine, bool create)
    {
        if (engine == null) return null;
        var r = engine.GetService<Registry>();
        if (r == null && create) engine.AddService(r = new Registry());
        return r?.panelViews;
    }

    private static Engine? CurrentEngine => Engine.HasCurrent ? Engine.Current : null;

    public static void Add(PanelView panel)
    {
        if (panel?.key == null) return;
        PanelViews(panel.Engine, true)!.TryAdd(panel.key, panel);
    }

    public static void Remove(PanelView panel)
    {
        if (panel?.key == null) return;
        var views = PanelViews(panel.Engine, false);
        if (views != null && views.TryGetValue(panel.key, out var held) && held == panel) views.Remove(panel.key);
    }

    public static PanelView? Get(string key)
    {
        if (key == null) return null;
        var views = PanelViews(CurrentEngine, false);
        return views != null && views.TryGetValue(key, out var p) && !EngineObject.IsNullOrDestroyed(p) ? p : null;
    }

    /// <summary>The <typeparamref name="T"/> on the panel registered under T's simple class name.</summary>
    public static T? Get<T>() where T : Component
    {
        var panel = Get(typeof(T).Name);
        return panel == null ? null : panel.GetComponent<T>();
    }
}
