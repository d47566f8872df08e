using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// Builds the controls of play on a screen canvas: the aiming drag area behind everything, the
/// crosshair, the fire button with its reload fill, the zoom control and overlay, the sensitivity
/// slider, the health bar, the desktop key equivalents and a one-time hint naming the keys. Data
/// gives the shared channels; the layout is fixed here, every control at an edge of the window so
/// the middle of the view stays on the fight.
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
    /// <summary>While true the controls are off the screen (slow motion follows the shot).</summary>
    public SharedVariable<bool>? isBulletTime;
    /// <summary>Levels ever completed: the key hint is for a player who has finished none.</summary>
    public SharedVariable<int>? completedLevelCount;
    /// <summary>The step the level is at: the key hint shows only at the first.</summary>
    public SharedVariable<int>? lastPlayedLevelStepIndex;
    public PanelView[] coveringPanels = [];
    /// <summary>The key hint, shown at the first stop of a fresh game until the first shot; empty shows none.</summary>
    public string keysHint = "";
    [Min(0)] public float keysHintFadeSeconds = 0.6f;

    /// <summary>Window-wide reference size: the HUD canvas's, so the two scale alike and never overlap.</summary>
    private static readonly Vector2 ReferenceResolution = new(1300f, 1080f);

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
    private bool _hintDone;
    private Action<TankStateMachine.States>? _onState;
    private Action? _onFire;

    /// <summary>The key hint's group (its alpha shows it).</summary>
    public CanvasGroup? KeysHint => _hint;

    protected override void OnCreate()
    {
        using (Engine.Lifecycle.Suspend()) Build();
        Engine.Lifecycle.Awaken(Canvas!.GameObject);
        PlayControlVisibility.HideNow(_sensitivityGroup);
        _onState = OnStateChange;
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onState;
        _onFire = EndHint;
        fireInputEvent?.Register(_onFire);
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
        if (_onFire != null) fireInputEvent?.Unregister(_onFire);
    }

    private void Build()
    {
        var canvas = UiBuilder.ScreenCanvas(Engine, "Play Controls", Canvas.OrderHud, Transform);
        canvas.referenceResolution = ReferenceResolution;
        Canvas = canvas;
        canvas.GameObject.AddComponent<BulletTimeHidden>().isBulletTime = isBulletTime;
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

        // Fire button, bottom right under the right thumb: the ready face and the reloading face with
        // its bar and seconds.
        var fireRt = UiBuilder.Rect(root, "Fire Button");
        fireRt.Anchor(new Vector2(1f, 0f), new Vector2(230f, 230f), new Vector2(-190f, 110f));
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
        label.GetComponent<RectTransform>()!.Stretch();
        var passive = UiBuilder.Rect(face.Transform, "Passive").Stretch().GameObject.AddComponent<CanvasGroup>();
        passive.blocksPointer = false;
        // A dark face under the countdown keeps the dimmed FIRE label from showing through the seconds.
        Decal(passive.Transform, "Shade", new Vector4(0.28f, 0.06f, 0.03f, 0.92f), Image.Shape.Circle);
        var bar = RadialFill(Decal(passive.Transform, "Cooldown Bar", new Vector4(0f, 0f, 0f, 0.55f), Image.Shape.Circle));
        var seconds = UiBuilder.Label(passive.Transform, "Seconds", "0.0", 48f);
        seconds.bold = true;
        seconds.GetComponent<RectTransform>()!.Stretch();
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

        // Zoom control: an upright slider on the right edge beside the fire button, zooming in upwards.
        var zoomRt = UiBuilder.Rect(root, "Zoom");
        zoomRt.Anchor(new Vector2(1f, 0f), new Vector2(120f, 440f), new Vector2(-30f, 110f));
        Decal(zoomRt.Transform, "Back", Dark, Image.Shape.RoundedRectangle).cornerRadius = 16f;
        Caption(zoomRt.Transform, "Caption", "ZOOM", new Vector2(0.5f, 1f), new Vector2(110f, 44f), new Vector2(0f, -10f));
        var zoomText = Caption(zoomRt.Transform, "Value", "X1", new Vector2(0.5f, 1f), new Vector2(110f, 44f), new Vector2(0f, -52f));
        zoomText.bold = false;
        var zoomSlider = UiBuilder.Slider(zoomRt.Transform, "Slider", 1f, 4f, 1f, SliderDirection.BottomToTop);
        zoomSlider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(40f, 310f), new Vector2(0f, 20f));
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
        var sensRt = UiBuilder.Rect(root, "Sensitivity");
        sensRt.Anchor(Vector2.Zero, new Vector2(560f, 84f), new Vector2(100f, 140f));
        Decal(sensRt.Transform, "Back", Dark, Image.Shape.RoundedRectangle).cornerRadius = 16f;
        var sensCaption = Caption(sensRt.Transform, "Caption", "AIM SPEED", new Vector2(0f, 0.5f), new Vector2(170f, 60f), new Vector2(20f, 0f));
        sensCaption.alignment = UiAlignment.MiddleLeft;
        var sensSlider = UiBuilder.Slider(sensRt.Transform, "Slider", 0.1f, 2f, 0.1f);
        sensSlider.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(260f, 40f), new Vector2(200f, 0f));
        var sensText = Caption(sensRt.Transform, "Value", "0.50", new Vector2(1f, 0.5f), new Vector2(80f, 60f), new Vector2(-20f, 0f));
        sensText.bold = false;
        _sensitivityGroup = sensRt.GameObject.AddComponent<CanvasGroup>();
        var aim = sensRt.GameObject.AddComponent<AimSlider>();
        aim.slider = sensSlider;
        aim.valueLabel = sensText;
        aim.sensitivity = sensitivity;

        // Health bar, bottom left.
        var hpRt = UiBuilder.Rect(root, "Health");
        hpRt.Anchor(new Vector2(0f, 0f), new Vector2(460f, 44f), new Vector2(100f, 60f));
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

        // The keys, under the compass, over the sky rather than the fight.
        var hintRt = UiBuilder.Rect(root, "Keys Hint");
        hintRt.Anchor(new Vector2(0.5f, 1f), new Vector2(1000f, 110f), new Vector2(0f, -140f));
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

    /// <summary>A bold label in a box of its own, anchored (and pivoted) at <paramref name="anchor"/> of its parent.</summary>
    private static Text Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var label = UiBuilder.Label(parent, name, text, 28f);
        label.bold = true;
        label.GetComponent<RectTransform>()!.Anchor(anchor, size, position);
        return label;
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        PlayControlVisibility.Apply(_sensitivityGroup, state);
        if (!TankStateMachine.IsAimingState(state))
        {
            // Leaving the stop unshot (a lost level, say) ends the hint too: it belongs to that stop.
            if (_hintShown) EndHint();
            return;
        }
        if (_hintShown || _hint == null || keysHint.Length == 0 || !IsFreshGame()) return;
        _hintShown = true;
        FadeHint(1f, PlayControlVisibility.FadeSeconds);
    }

    /// <summary>No level finished yet and the level at its first step: the player has not met the controls.</summary>
    private bool IsFreshGame() =>
        (completedLevelCount?.Value ?? 0) == 0 && (lastPlayedLevelStepIndex?.Value ?? 0) == 0;

    private void EndHint()
    {
        if (!_hintShown || _hintDone) return;
        _hintDone = true;
        FadeHint(0f, keysHintFadeSeconds);
    }

    private void FadeHint(float alpha, float seconds)
    {
        if (_hint == null) return;
        var tweens = Engine.GetModule<TweenEngine>();
        if (tweens == null || seconds <= 0f)
        {
            _hint.alpha = alpha;
            return;
        }
        _hint.StopFading();
        _hint.Fade(alpha, seconds);
    }
}
