using System.Globalization;
using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A number that pops up in the world: shown over a target it pops in from twice its size, rises,
/// fades out and hides. Its object carries a world canvas whose scale follows the distance to the
/// camera, so the number reads the same near and far; its offsets over the target follow that
/// scale too, so it stands just over the target at any distance instead of sinking into it.
/// </summary>
public sealed class RewardView : Component
{
    public Text? valueText;
    /// <summary>Metres over the target's origin where the number's lower edge appears: above the target's own bar.</summary>
    public float height = 2.6f;
    /// <summary>How far it climbs while it shows, in its own heights.</summary>
    [Min(0)] public float rise = 0.8f;
    /// <summary>Seconds of game time at full strength before it starts to fade.</summary>
    [Min(0)] public float holdSeconds = 0.7f;
    [Min(0)] public float fadeSeconds = 0.7f;
    /// <summary>World units per canvas unit for each metre between it and the camera.</summary>
    [Min(0)] public float scalePerMetre = 0.00075f;

    private CanvasGroup? _canvasGroup;
    private Canvas? _canvas;
    private Vector3 _anchor;
    private float _elapsed = -1f;
    // The pop of the number, kept and aimed again at every show, and the last number's text: a kill
    // in play builds neither a tween nor a string once a value has been shown.
    private ValueTween<Vector3, Vector3Math>? _pop;
    private int _shownValue = int.MinValue;
    // Rewards come from a few table values: each is formatted once per process, not per kill.
    private static readonly Dictionary<int, string> Numbers = new(64);
    // Wide enough for any reward, so that the text's byte buffer is sized while the level loads.
    private const string WidestNumber = "000000";

    /// <summary>True from <see cref="ShowOver"/> until the number has faded out.</summary>
    public bool IsShowing => _elapsed >= 0f;
    public float Alpha => _canvasGroup?.alpha ?? 1f;

    protected override void OnCreate()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _canvas = GetComponent<Canvas>();
        if (valueText != null)
        {
            valueText.text = WidestNumber;
            _ = valueText.Utf8;
            if (Engine.GetModule<TweenEngine>() != null) _pop = valueText.Transform.TweenScale(Vector3.One, 0.2f).SetAutoKill(false).Paused();
        }
        Hide();
    }

    private static string NumberText(int value)
    {
        lock (Numbers)
        {
            if (!Numbers.TryGetValue(value, out var text)) Numbers[value] = text = value.ToString(CultureInfo.InvariantCulture);
            return text;
        }
    }

    /// <summary>Formats <paramref name="value"/> ahead, so that showing it later (in play) builds no text.</summary>
    public static void Prepare(int value) => NumberText(value);

    public void Show(int value)
    {
        if (valueText == null) return;
        valueText.GameObject.SetActive(true);
        if (value != _shownValue)
        {
            _shownValue = value;
            valueText.text = NumberText(value);
        }
        var t = valueText.Transform;
        t.LocalScale = new Vector3(2f);
        _pop = _pop is { IsActive: true } kept ? kept.Replay(Vector3.One, 0.2f) : t.TweenScale(Vector3.One, 0.2f).SetAutoKill(false);
        _pop.SetEase(Ease.OutBack).SetLink(valueText.GameObject);
    }

    public void Hide() => valueText?.GameObject.SetActive(false);

    /// <summary>Shows <paramref name="value"/> over <paramref name="target"/> where it stands now, then lets it rise and fade.</summary>
    public void ShowOver(Transform target, int value)
    {
        _anchor = target.Position + new Vector3(0f, height, 0f);
        _elapsed = 0f;
        if (_canvasGroup != null) _canvasGroup.alpha = 1f;
        Show(value);
        FitToCamera();
        Place();
    }

    protected override void OnFrame()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.deltaTime;
        var life = holdSeconds + fadeSeconds;
        if (_elapsed >= life)
        {
            _elapsed = -1f;
            if (_canvasGroup != null) _canvasGroup.alpha = 0f;
            Hide();
            return;
        }
        Place();
        if (_canvasGroup != null)
            _canvasGroup.alpha = _elapsed <= holdSeconds || fadeSeconds <= 0f ? 1f : 1f - (_elapsed - holdSeconds) / fadeSeconds;
    }

    protected override void OnAfterFrame()
    {
        if (_elapsed < 0f) return;
        FitToCamera();
        Place();
    }

    /// <summary>Centre of the canvas: its lower edge on the anchor, lifted by the part of the climb done.</summary>
    private void Place()
    {
        var life = holdSeconds + fadeSeconds;
        var done = life > 0f ? Math.Clamp(_elapsed / life, 0f, 1f) : 1f;
        var tall = (_canvas?.size.Y ?? 0f) * MathF.Abs(Transform.LossyScale.Y);
        Transform.Position = _anchor + new Vector3(0f, tall * (0.5f + rise * done), 0f);
    }

    private void FitToCamera()
    {
        var camera = Camera.Main(Engine);
        if (camera == null) return;
        var distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        // A camera right on it would shrink the number to nothing; a metre is as close as it gets.
        Transform.LocalScale = new Vector3(scalePerMetre * MathF.Max(1f, distance));
    }
}
