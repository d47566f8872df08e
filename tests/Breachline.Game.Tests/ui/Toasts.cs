using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The toasts a player would see, and a toast holder for fixtures built in code.</summary>
internal static class Toasts
{
    /// <summary>A toast holder on its own screen canvas, making items the way the content template does.</summary>
    public static LineInfo Add(Engine engine)
    {
        using var _ = engine.MakeCurrent();
        var canvas = UiBuilder.ScreenCanvas(engine, "Toasts", Canvas.OrderMessages);
        var info = canvas.GameObject.AddComponent<LineInfo>();
        info.parent = UiBuilder.Rect(canvas.Transform, "Items").Transform;
        info.itemTemplate = new CodeTemplate("Toast", static (e, parent) =>
        {
            GameObject go;
            using (e.Lifecycle.Suspend())
            {
                go = e.CreateObject("Toast", parent);
                go.AddComponent<RectTransform>();
                var item = go.AddComponent<LineInfoItem>();
                item.canvasGroup = go.AddComponent<CanvasGroup>();
                item.messageText = UiBuilder.Label(go.Transform, "Text", "");
            }
            e.Lifecycle.Awaken(go);
            return go;
        });
        return info;
    }

    /// <summary>The live toasts' messages, oldest first.</summary>
    public static List<string> Shown(Engine engine)
    {
        var shown = new List<string>();
        var info = engine.GetService<LineInfo>();
        if (info is not { IsDestroyed: false } || info.parent == null) return shown;
        foreach (var child in info.parent.Children)
        {
            var item = child.GameObject.GetComponent<LineInfoItem>();
            if (item != null && !child.GameObject.IsDestroyPending && !child.GameObject.IsDestroyed) shown.Add(item.messageText!.text);
        }
        return shown;
    }
}
