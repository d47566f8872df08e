using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Builds the common widgets from code with sensible looks: a canvas, panels, labels, buttons,
/// sliders and fill bars. Each returns its main component; place it through its <see cref="RectTransform"/>.
/// </summary>
public static class UiBuilder
{
    public static readonly Vector4 PanelColor = new(0.08f, 0.1f, 0.13f, 0.85f);
    public static readonly Vector4 AccentColor = new(0.95f, 0.62f, 0.16f, 1f);
    public static readonly Vector4 TrackColor = new(0.2f, 0.23f, 0.27f, 1f);

    public static Canvas ScreenCanvas(Engine engine, string name, int sortOrder, Transform? parent = null)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A canvas in the world: <paramref name="size"/> canvas units, <paramref name="worldPerUnit"/> world units each, facing the camera.</summary>
    public static Canvas WorldCanvas(Engine engine, string name, Vector2 size, float worldPerUnit, Transform? parent = null)
    {
        var go = engine.CreateObject(name, parent);
        go.Transform.LocalScale = new Vector3(worldPerUnit);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = Canvas.RenderMode.WorldSpace;
        canvas.size = size;
        go.AddComponent<LookAtConstraint>();
        return canvas;
    }

    /// <summary>An empty UI object with a rectangle.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = parent.GameObject.Engine.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Image Panel(Transform parent, string name, Vector4 color, float cornerRadius = 16f)
    {
        var rt = Rect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color;
        img.shape = cornerRadius > 0f ? Image.Shape.RoundedRectangle : Image.Shape.Rectangle;
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize = 32f, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var rt = Rect(parent, name);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        rt.sizeDelta = t.PreferredSize;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Label".</summary>
    public static Button Button(Transform parent, string name, string label, Vector4? color = null)
    {
        var img = Panel(parent, name, color ?? AccentColor, 14f);
        img.GetComponent<RectTransform>()!.sizeDelta = new Vector2(280f, 80f);
        var button = img.GameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = Label(img.Transform, "Label", label, 34f);
        text.bold = true;
        text.color = new Vector4(0.1f, 0.08f, 0.05f, 1f);
        text.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A slider along <paramref name="direction"/> (left to right unless told): track, fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        var horizontal = BarLayout.Horizontal(direction);
        // The track and fill are thinner than the handle across the slider, full length along it.
        var thin = horizontal ? new Vector2(0f, -20f) : new Vector2(-20f, 0f);
        var rt = Rect(parent, name);
        rt.sizeDelta = horizontal ? new Vector2(400f, 40f) : new Vector2(40f, 400f);
        var track = Panel(rt.Transform, "Background", TrackColor, 10f);
        track.GetComponent<RectTransform>()!.Stretch();
        track.GetComponent<RectTransform>()!.sizeDelta = thin;

        var fillArea = Rect(rt.Transform, "Fill Area").Stretch();
        fillArea.sizeDelta = thin;
        var fill = Panel(fillArea.Transform, "Fill", AccentColor, 10f);
        var fillRt = fill.GetComponent<RectTransform>()!;
        fillRt.sizeDelta = Vector2.Zero;
        fill.catchesPointer = false;

        var handleArea = Rect(rt.Transform, "Handle Slide Area").Stretch();
        var handle = Panel(handleArea.Transform, "Handle", Vector4.One, 0f);
        handle.shape = Image.Shape.Circle;
        var handleRt = handle.GetComponent<RectTransform>()!;
        handleRt.sizeDelta = horizontal ? new Vector2(40f, 0f) : new Vector2(0f, 40f);

        var slider = rt.GameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.fillRect = fillRt;
        slider.handleRect = handleRt;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A bar whose handle fills from the start: set <see cref="Scrollbar.size"/> to the fraction to show.</summary>
    public static Scrollbar FillBar(Transform parent, string name, Vector4 back, Vector4 fill, float fraction = 1f)
    {
        var bg = Panel(parent, name, back, 6f);
        bg.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300f, 24f);
        bg.catchesPointer = false;
        var area = Rect(bg.Transform, "Sliding Area").Stretch();
        var handle = Panel(area.Transform, "Handle", fill, 6f);
        handle.catchesPointer = false;
        var handleRt = handle.GetComponent<RectTransform>()!;
        handleRt.sizeDelta = Vector2.Zero;
        var bar = bg.GameObject.AddComponent<Scrollbar>();
        bar.handleRect = handleRt;
        bar.targetGraphic = handle;
        bar.interactable = false;
        bar.normalColor = bar.disabledColor = Vector4.One;
        bar.value = 0f;
        bar.size = fraction;
        return bar;
    }
}
