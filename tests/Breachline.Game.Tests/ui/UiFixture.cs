using Breachline.Game.ui;
using Breachline.Platform.Audio;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>A headless game with tweens and UI, stepped at 1/60 s of real time.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;

    public UiFixture()
    {
        Log = new Log { WriteToStderr = false };
        Log.Sink = (level, line) => Lines.Add($"{level}: {line}");
        Engine = new Engine(1, Log);
        Engine.AddModule(new TweenEngine());
        Engine.AddModule(new UiSystem());
        Engine.AddModule(new AudioSystem());
        Canvas = UiBuilder.ScreenCanvas(Engine, "Canvas", Canvas.OrderMenuPages);
    }

    public Engine Engine { get; }
    public Log Log { get; }
    public List<string> Lines { get; } = new();
    public Canvas Canvas { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public void Do(Action action)
    {
        using (Engine.MakeCurrent()) action();
    }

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
