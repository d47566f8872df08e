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

        // Gunsight overlay, shown while zoomed in: a dark ring that leaves a round window on the world.
        var overlay = UiBuilder.Panel(root, "Zoom Overlay", new Vector4(0.02f, 0.03f, 0.02f, 1f), 0f);
        overlay.shape = Image.Shape.Ring;
        overlay.ringThickness = 760f;
        overlay.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(2600f, 2600f), Vector2.Zero);
        overlay.catchesPointer = false;

        // Crosshair: a thin ring that refills over the reload, with a centre dot.
        var crossRt = UiBuilder.Rect(root, "Cross Hair");
        crossRt.Anchor(new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.Zero);
        crossRt.GameObject.AddComponent<CanvasGroup>();
        var ring = UiBuilder.Panel(crossRt.Transform, "Ring", Vector4.One, 0f);
        ring.GetComponent<RectTransform>()!.Stretch();
        ring.shape = Image.Shape.Ring;
        ring.ringThickness = 5f;
        ring.fillMethod = Image.FillMethod.Radial;
        ring.fillOrigin = Image.FillOrigin.Top;
        ring.fillAmount = 1f;
        ring.catchesPointer = false;
        var dot = UiBuilder.Panel(crossRt.Transform, "Dot", Vector4.One, 0f);
        dot.shape = Image.Shape.Circle;
        dot.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), Vector2.Zero);
        dot.catchesPointer = false;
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
        var bar = UiBuilder.Panel(passive.Transform, "Cooldown Bar", new Vector4(0f, 0f, 0f, 0.55f), 0f);
        bar.shape = Image.Shape.Circle;
        bar.fillMethod = Image.FillMethod.Radial;
        bar.fillOrigin = Image.FillOrigin.Top;
        bar.GetComponent<RectTransform>()!.Stretch();
        bar.catchesPointer = false;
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
        var zoomRt = UiBuilder.Rect(root, "Zoom");
        zoomRt.Anchor(new Vector2(1f, 0.5f), new Vector2(420f, 120f), new Vector2(-250f, 80f));
        zoomRt.GameObject.AddComponent<CanvasGroup>();
        var zoomBack = UiBuilder.Panel(zoomRt.Transform, "Back", Dark, 18f);
        zoomBack.GetComponent<RectTransform>()!.Stretch();
        var zoomSlider = UiBuilder.Slider(zoomRt.Transform, "Slider", 1f, 4f, 1f);
        zoomSlider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(300f, 40f), new Vector2(-40f, 0f));
        var zoomText = UiBuilder.Label(zoomRt.Transform, "Multiplier", "X1", 34f);
        zoomText.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(90f, 60f), new Vector2(-55f, 0f));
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

        // Sensitivity slider, top left, small.
        var sensRt = UiBuilder.Rect(root, "Sensitivity");
        sensRt.Anchor(new Vector2(0f, 1f), new Vector2(420f, 80f), new Vector2(230f, -60f));
        var sensBack = UiBuilder.Panel(sensRt.Transform, "Back", Dark, 14f);
        sensBack.GetComponent<RectTransform>()!.Stretch();
        var sensSlider = UiBuilder.Slider(sensRt.Transform, "Slider", 0.1f, 2f, 0.5f);
        sensSlider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(280f, 36f), new Vector2(-50f, 0f));
        var sensText = UiBuilder.Label(sensRt.Transform, "Value", "0.50", 28f);
        sensText.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(90f, 50f), new Vector2(-55f, 0f));
        _sensitivityGroup = sensRt.GameObject.AddComponent<CanvasGroup>();
        var aim = sensRt.GameObject.AddComponent<AimSlider>();
        aim.slider = sensSlider;
        aim.valueLabel = sensText;
        aim.sensitivity = sensitivity;

        // Health bar, bottom left.
        var hpRt = UiBuilder.Rect(root, "Health");
        hpRt.Anchor(new Vector2(0f, 0f), new Vector2(460f, 44f), new Vector2(270f, 70f));
        hpRt.GameObject.AddComponent<CanvasGroup>();
        var hpBack = UiBuilder.Panel(hpRt.Transform, "Back", Dark, 10f);
        hpBack.GetComponent<RectTransform>()!.Stretch();
        hpBack.catchesPointer = false;
        var hpFill = UiBuilder.Panel(hpRt.Transform, "Fill", Vector4.One, 8f);
        hpFill.GetComponent<RectTransform>()!.Stretch(6f);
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
        var hintBack = UiBuilder.Panel(hintRt.Transform, "Back", Dark, 14f);
        hintBack.GetComponent<RectTransform>()!.Stretch();
        hintBack.catchesPointer = false;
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
