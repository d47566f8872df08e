using Breachline.Game.Tests.sound;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>A headless game with tweens, sound and UI and one screen canvas for pages.</summary>
internal sealed class UiFixture : HeadlessGame
{
    public UiFixture()
    {
        Engine.AddModule(new UiSystem());
        Canvas = UiBuilder.ScreenCanvas(Engine, "Canvas", Canvas.OrderMenuPages);
    }

    public Canvas Canvas { get; }

    /// <summary>A page object with a canvas group, a panel view and, optionally, a page component,
    /// configured before it comes to life as the content loader would.</summary>
    public PanelView Page(string name, string? key, bool initialState = false, Action<GameObject>? build = null)
    {
        GameObject go;
        PanelView view;
        using (Engine.Lifecycle.Suspend())
        using (Engine.MakeCurrent())
        {
            go = Engine.CreateObject(name, Canvas.Transform);
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<CanvasGroup>();
            view = go.AddComponent<PanelView>();
            view.key = key;
            view.initialState = initialState;
            build?.Invoke(go);
        }
        Engine.Lifecycle.Awaken(go);
        return view;
    }
}
