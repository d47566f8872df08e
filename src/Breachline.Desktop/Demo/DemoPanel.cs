using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Desktop.Demo;

/// <summary>
/// The showcase's panel in the top-right corner, built from the UI widgets: title and body text, the
/// active view's name, a button that stokes the fire, a slider for the sun's height and a fill bar
/// that charges the soldier's next burst.
/// </summary>
internal static class DemoPanel
{
    public static void Build(Engine engine, Scene scene, (CameraBrain brain, VirtualCamera[] cameras) views, Light sun, Action stokeFire,
        (Animator animator, ParticleSystem muzzle) soldier)
    {
        var holder = engine.CreateObject("Demo UI", scene);
        var canvas = UiBuilder.ScreenCanvas(engine, "Canvas", Canvas.OrderHud, holder.Transform);
        var panel = UiBuilder.Panel(canvas.Transform, "Panel", new Vector4(0.07f, 0.09f, 0.12f, 0.84f), 22f);
        panel.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(640f, 628f), new Vector2(-36f, -36f));
        var p = panel.Transform;
        var soft = new Vector4(0.84f, 0.87f, 0.91f, 1f);
        var dim = new Vector4(0.62f, 0.66f, 0.72f, 1f);

        var title = UiBuilder.Label(p, "Title", "Proving Ground", 46f, UiAlignment.MiddleLeft);
        title.bold = true;
        TopLeft(title, title.PreferredSize, 36f, 28f);
        TopLeft(UiBuilder.Panel(p, "Rule", UiBuilder.AccentColor, 0f), new Vector2(568f, 4f), 36f, 92f);
        var body = UiBuilder.Label(p, "Body",
            "Sunlight, soft shadows, fog and lamps\nfrom our own shaders. Every few seconds\nthe view blends to another camera.",
            28f, UiAlignment.UpperLeft);
        body.color = soft;
        TopLeft(body, body.PreferredSize, 36f, 112f);

        var viewCaption = UiBuilder.Label(p, "View caption", "View", 28f, UiAlignment.MiddleLeft);
        viewCaption.color = dim;
        TopLeft(viewCaption, new Vector2(90f, 40f), 36f, 232f);
        // One label per camera, shown by colour: swapping a label's text would lay it out anew on every switch.
        var (brain, cameras) = views;
        var names = new Text[cameras.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = UiBuilder.Label(p, "View " + cameras[i].GameObject.Name, cameras[i].GameObject.Name, 30f, UiAlignment.MiddleLeft);
            names[i].bold = true;
            names[i].color = Vector4.Zero;
            TopLeft(names[i], new Vector2(460f, 40f), 126f, 232f);
        }
        brain.CameraActivated += (incoming, _) =>
        {
            for (var i = 0; i < names.Length; i++)
                names[i].color = ReferenceEquals(cameras[i], incoming) ? UiBuilder.AccentColor : Vector4.Zero;
        };

        var button = UiBuilder.Button(p, "Stoke button", "Stoke the fire");
        TopLeft(button, new Vector2(300f, 84f), 36f, 294f);
        button.onClick.AddListener(stokeFire);

        var sunLabel = UiBuilder.Label(p, "Sun caption", "", 28f, UiAlignment.MiddleLeft);
        sunLabel.color = soft;
        TopLeft(sunLabel, new Vector2(568f, 40f), 36f, 404f);
        var slider = UiBuilder.Slider(p, "Sun slider", 8f, 75f, 40f);
        TopLeft(slider, new Vector2(568f, 40f), 36f, 448f);
        slider.onValueChanged.AddListener(v => SetSun(sun, sunLabel, v));
        SetSun(sun, sunLabel, slider.value);

        var chargeLabel = UiBuilder.Label(p, "Charge caption", "Rifle charge", 28f, UiAlignment.MiddleLeft);
        chargeLabel.color = soft;
        TopLeft(chargeLabel, new Vector2(568f, 40f), 36f, 516f);
        var bar = UiBuilder.FillBar(p, "Charge bar", UiBuilder.TrackColor, new Vector4(0.42f, 0.78f, 0.34f, 1f), 0f);
        TopLeft(bar, new Vector2(568f, 28f), 36f, 562f);

        // The bar charges, then the soldier fires three rounds and each one takes a third of it.
        Action<float> setCharge = v => bar.size = v;
        Action raise = () => soldier.animator.SetTrigger(HumanoidClips.FireTrigger);
        Action flash = () => soldier.muzzle.Emit(8);
        var tweens = engine.Tweens();
        var burst = tweens.Sequence().Append(tweens.Number(0f, 1f, 3.4f, setCharge).SetEase(Ease.Linear));
        // The flash waits for the arms to come up, so it leaves the barrel and not the ground.
        for (var i = 0; i < 3; i++)
            burst.AppendCallback(raise).AppendInterval(0.06f).AppendCallback(flash)
                .Append(tweens.Number(1f - i / 3f, 1f - (i + 1) / 3f, 0.18f, setCharge).SetEase(Ease.OutQuad));
        burst.AppendInterval(0.8f).SetLoops(-1).SetLink(holder);
    }

    private static void SetSun(Light sun, Text label, float elevation)
    {
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(elevation, 62f, 0f));
        // Low sun: warmer and weaker light.
        var k = Math.Clamp((elevation - 8f) / 37f, 0f, 1f);
        k = k * k * (3f - 2f * k);
        sun.color = Vector4.Lerp(new Vector4(1f, 0.64f, 0.4f, 1f), new Vector4(1f, 0.95f, 0.86f, 1f), k);
        sun.intensity = 0.55f + 0.35f * k;
        label.text = $"Sun height  {elevation:0}°";
    }

    private static void TopLeft(Component widget, Vector2 size, float left, float top) =>
        widget.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f), size, new Vector2(left, -top));
}
