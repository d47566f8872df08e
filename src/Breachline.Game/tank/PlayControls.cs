using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// Builds the controls of play on a screen canvas: the aiming drag area behind everything, the
/// crosshair, the fire button with its reload fill, the zoom control and overlay, the sensitivity
/// slider, the health bar, the desktop key equivalents and a one-time hint naming the keys. Data
/// gives the shared channels; the layout is fixed here.
/// </summary>
public sealed class PlayControls : Component
{
    public TankStateMachine? tankStateMachine;
    public SharedEvent? fireInputEvent;
    public SharedVariable<Vector2>? aimInputs;
    public SharedVariable<bool>? canAim;
    public SharedConstant<float>? uiButtonSensitivity;
    public SharedConstant<float>? uiButtonGravity;
    public DataManager? dataManager;
    public UpgradeList? reloadUpgradeList;
    public UpgradeList? armorUpgradeList;
    public SharedVariable<int>? health;
    public SharedVariable<float>? sensitivity;
    public SharedConstant<float>? defaultFOV;
    public SharedVariable<float>? targetFOV;
    public SharedVariable<float>? maximumZoomMultiplier;
    public SharedVariable<float>? currentZoomMultiplier;
    public SharedVariable<bool>? isPlaying;
    public SharedVariable<bool>? isPause;
    public SharedVariable<int>? currentLevelIndex;
    public PanelView[] coveringPanels = [];
    /// <summary>The key hint shown once, on the first level; empty shows none.</summary>
    public string keysHint = "";
    public float keysHintSeconds = 7f;

    private static readonly Vector4 Clear = new(0, 0, 0, 0);
    private static readonly Vector4 Dark = new(0.05f, 0.06f, 0.08f, 0.75f);
    private static readonly Vector4 Fire = new(0.85f, 0.22f, 0.12f, 1f);

    public DragController? Drag { get; private set; }
    public FireButton? FireButton { get; private set; }
    public CrossHair? CrossHair { get; private set; }
    public TankZoomController? Zoom { get; private set; }
    public TankDesktopControls? Keys { get; private set; }
    public Canvas? Canvas { get; private set; }

    private CanvasGroup? _hint;
    private CanvasGroup? _sensitivityGroup;
    private bool _hintShown;
    private float _hintLeft;
    private Action<TankStateMachine.States>? _onState;

    protected override void OnCreate()
    {
        using (Engine.Lifecycle.Suspend()) Build();
        Engine.Lifecycle.Awaken(Canvas!.GameObject);
        PlayControlVisibility.HideNow(_sensitivityGroup);
        _onState = OnStateChange;
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onState;
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
    }

    private void Build()
    {
        var canvas = UiBuilder.ScreenCanvas(Engine, "Play Controls", Canvas.OrderHud, Transform);
        Canvas = canvas;
        var root = canvas.Transform;

        // The drag area fills the screen behind the other controls: a drag anywhere else aims.
        var dragImage = UiBuilder.Panel(root, "Aim Drag Area", Clear, 0f);
        dragImage.GetComponent<RectTransform>()!.Stretch();
        var drag = dragImage.GameObject.AddComponent<DragController>();
        drag.tankStateMachine = tankStateMachine;
        drag.uiButtonSensitivity = uiButtonSensitivity;
        drag.uiButtonGravity = uiButtonGravity;
        Drag = drag;
        var layout = canvas.GameObject.AddComponent<ControllerLayout>();
        layout.aimingDrag = drag;
        layout.aimInputs = aimInputs;
        layout.canAim = canAim;

        // Gunsight overlay, shown while zoomed in: a dark ring that leaves a round window on the world,
        // 1080 units across. Its outer edge reaches past the corners of any window from 1:4 to 7:1, so a
        // tall narrow window shows no world beyond the ring.
        const float sightWindow = 1080f, overlayOuter = 8000f;
        var overlay = UiBuilder.Panel(root, "Zoom Overlay", new Vector4(0.02f, 0.03f, 0.02f, 1f), 0f);
        overlay.shape = Image.Shape.Ring;
        overlay.ringThickness = (overlayOuter - sightWindow) * 0.5f;
        overlay.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(overlayOuter, overlayOuter), Vector2.Zero);
        overlay.catchesPointer = false;

        // Crosshair: a thin ring that refills over the reload, with a centre dot.
        var crossRt = UiBuilder.Rect(root, "Cross Hair");
        crossRt.Anchor(new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.Zero);
        crossRt.GameObject.AddComponent<CanvasGroup>();
        var ring = RadialFill(Decal(crossRt.Transform, "Ring", Vector4.One, Image.Shape.Ring));
        ring.ringThickness = 5f;
        ring.fillAmount = 1f;
        Decal(crossRt.Transform, "Dot", Vector4.One, Image.Shape.Circle).GetComponent<RectTransform>()!
            .Anchor(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), Vector2.Zero);
        var cross = crossRt.GameObject.AddComponent<CrossHair>();
        cross.tankStateMachine = tankStateMachine;
        cross.dataManager = dataManager;
        cross.reloadUpgradeList = reloadUpgradeList;
        cross.outCircleImage = ring;
        cross.onFireEvent = fireInputEvent;
        CrossHair = cross;

        // Fire button, bottom right: the ready face and the reloading face with its bar and seconds.
        var fireRt = UiBuilder.Rect(root, "Fire Button");
        fireRt.Anchor(new Vector2(1f, 0f), new Vector2(230f, 230f), new Vector2(-190f, 190f));
        fireRt.GameObject.AddComponent<CanvasGroup>();
        var face = UiBuilder.Panel(fireRt.Transform, "Face", Fire, 0f);
        face.shape = Image.Shape.Circle;
        face.GetComponent<RectTransform>()!.Stretch();
        var button = face.GameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var active = UiBuilder.Rect(face.Transform, "Active").Stretch().GameObject.AddComponent<CanvasGroup>();
        active.blocksPointer = false;
        var label = UiBuilder.Label(active.Transform, "Label", "FIRE", 44f);
        label.bold = true;
        var passive = UiBuilder.Rect(face.Transform, "Passive").Stretch().GameObject.AddComponent<CanvasGroup>();
        passive.blocksPointer = false;
        // A dark face under the countdown keeps the dimmed FIRE label from showing through the seconds.
        Decal(passive.Transform, "Shade", new Vector4(0.28f, 0.06f, 0.03f, 0.92f), Image.Shape.Circle);
        var bar = RadialFill(Decal(passive.Transform, "Cooldown Bar", new Vector4(0f, 0f, 0f, 0.55f), Image.Shape.Circle));
        var seconds = UiBuilder.Label(passive.Transform, "Seconds", "0.0", 48f);
        seconds.bold = true;
        var fire = fireRt.GameObject.AddComponent<FireButton>();
        fire.tankStateMachine = tankStateMachine;
        fire.fireInputEvent = fireInputEvent;
        fire.button = button;
        fire.dataManager = dataManager;
        fire.reloadUpgradeList = reloadUpgradeList;
        fire.activeGroup = active;
        fire.passiveGroup = passive;
        fire.cooldownBar = bar;
        fire.cooldownText = seconds;
        FireButton = fire;

        // Zoom control, right edge, above the fire button.
        var (zoomRt, zoomSlider, zoomText) = SliderBox(root, "Zoom", new Vector2(1f, 0.5f), new Vector2(420f, 120f), new Vector2(-250f, 80f), 1f, 4f, "X1", 34f);
        zoomRt.GameObject.AddComponent<CanvasGroup>();
        var zoom = zoomRt.GameObject.AddComponent<TankZoomController>();
        zoom.slider = zoomSlider;
        zoom.tankStateMachine = tankStateMachine;
        zoom.multiplierText = zoomText;
        zoom.zoomEffect = overlay;
        zoom.defaultFOV = defaultFOV;
        zoom.targetFOV = targetFOV;
        zoom.maximumZoomMultiplier = maximumZoomMultiplier;
        zoom.currentZoomMultiplier = currentZoomMultiplier;
        Zoom = zoom;

        // Sensitivity slider, bottom left above the health bar (the compass has the top).
        var (sensRt, sensSlider, sensText) = SliderBox(root, "Sensitivity", new Vector2(0f, 0f), new Vector2(420f, 80f), new Vector2(230f, 170f), 0.1f, 2f, "0.50", 28f);
        _sensitivityGroup = sensRt.GameObject.AddComponent<CanvasGroup>();
        var aim = sensRt.GameObject.AddComponent<AimSlider>();
        aim.slider = sensSlider;
        aim.valueLabel = sensText;
        aim.sensitivity = sensitivity;

        // Health bar, bottom left.
        var hpRt = UiBuilder.Rect(root, "Health");
        hpRt.Anchor(new Vector2(0f, 0f), new Vector2(460f, 44f), new Vector2(270f, 70f));
        hpRt.GameObject.AddComponent<CanvasGroup>();
        Decal(hpRt.Transform, "Back", Dark, Image.Shape.RoundedRectangle);
        var hpFill = Decal(hpRt.Transform, "Fill", Vector4.One, Image.Shape.RoundedRectangle, 6f);
        hpFill.fillMethod = Image.FillMethod.Horizontal;
        hpFill.fillAmount = 1f;
        hpFill.catchesPointer = false;
        var hp = hpRt.GameObject.AddComponent<PlayerHealthBar>();
        hp.tankStateMachine = tankStateMachine;
        hp.health = health;
        hp.dataManager = dataManager;
        hp.armorUpgradeList = armorUpgradeList;
        hp.fillImage = hpFill;

        // The keys, once.
        var hintRt = UiBuilder.Rect(root, "Keys Hint");
        hintRt.Anchor(new Vector2(0.5f, 1f), new Vector2(1100f, 70f), new Vector2(0f, -160f));
        _hint = hintRt.GameObject.AddComponent<CanvasGroup>();
        _hint.alpha = 0f;
        _hint.blocksPointer = false;
        Decal(hintRt.Transform, "Back", Dark, Image.Shape.RoundedRectangle);
        UiBuilder.Label(hintRt.Transform, "Text", keysHint, 28f).GetComponent<RectTransform>()!.Stretch();

        var keys = canvas.GameObject.AddComponent<TankDesktopControls>();
        keys.dragController = drag;
        keys.zoomController = zoom;
        keys.fireButton = fire;
        keys.isPlaying = isPlaying;
        keys.isPause = isPause;
        keys.coveringPanels = coveringPanels;
        Keys = keys;
    }

    /// <summary>A picture that fills its parent (less <paramref name="inset"/>) and lets the pointer through.</summary>
    private static Image Decal(Transform parent, string name, Vector4 color, Image.Shape shape, float inset = 0f)
    {
        var img = UiBuilder.Panel(parent, name, color, 12f);
        img.shape = shape;
        img.GetComponent<RectTransform>()!.Stretch(inset);
        img.catchesPointer = false;
        return img;
    }

    private static Image RadialFill(Image img)
    {
        img.fillMethod = Image.FillMethod.Radial;
        img.fillOrigin = Image.FillOrigin.Top;
        return img;
    }

    /// <summary>A dark box holding a slider and, at its right end, a value label.</summary>
    private static (RectTransform box, Slider slider, Text label) SliderBox(Transform root, string name, Vector2 anchor, Vector2 size,
        Vector2 position, float min, float max, string text, float fontSize)
    {
        var box = UiBuilder.Rect(root, name);
        box.Anchor(anchor, size, position);
        var back = UiBuilder.Panel(box.Transform, "Back", Dark, 16f);
        back.GetComponent<RectTransform>()!.Stretch();
        var slider = UiBuilder.Slider(box.Transform, "Slider", min, max, min);
        slider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(size.X - 130f, 40f), new Vector2(-45f, 0f));
        var label = UiBuilder.Label(box.Transform, "Value", text, fontSize);
        label.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(90f, 60f), new Vector2(-55f, 0f));
        return (box, slider, label);
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        PlayControlVisibility.Apply(_sensitivityGroup, state);
        if (_hintShown || _hint == null || keysHint.Length == 0 || !TankStateMachine.IsAimingState(state)) return;
        if (currentLevelIndex != null && currentLevelIndex.Value != 0) return;
        _hintShown = true;
        _hintLeft = keysHintSeconds;
        _hint.alpha = 1f;
    }

    protected override void OnFrame()
    {
        if (_hintLeft <= 0f || _hint == null) return;
        _hintLeft -= Time.deltaTime;
        if (_hintLeft <= 0f) _hint.alpha = 0f;
    }
}
