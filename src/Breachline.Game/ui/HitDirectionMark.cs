using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A pointer at the edge of the screen, pointing at whoever just hit the player's tank. It shows for
/// <see cref="showSeconds"/> after each hit that says where it came from, keeps pointing at that
/// place while the player turns the view, and fades out over the last <see cref="fadeSeconds"/>.
/// </summary>
public sealed class HitDirectionMark : Component
{
    /// <summary>The tank's receiver; left empty, the player's tank's.</summary>
    public DamageReceiver? receiver;
    [Min(0)] public float showSeconds = 1f;
    [Min(0)] public float fadeSeconds = 0.35f;
    /// <summary>Canvas units between the mark's centre and the screen's edge.</summary>
    [Min(0)] public float edgeMargin = 80f;

    /// <summary>How far along an edge, from its middle towards a corner, the mark may go.</summary>
    public const float CornerShare = 0.75f;

    private readonly List<Image> _images = new(4);
    private RectTransform? _rect;
    private CanvasGroup? _group;
    private Canvas? _canvas;
    private DamageReceiver? _listening;
    private Action<Vector3>? _onHit;
    private Vector3 _from;
    private float _left;

    public bool IsShowing => _left > 0f;
    /// <summary>The way the mark points, as a unit vector on the screen (x right, y up).</summary>
    public Vector2 Direction { get; private set; } = Vector2.UnitY;

    protected override void OnFirstFrame()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _canvas = GetComponentInParent<Canvas>();
        GameObject.GetComponentsInChildren(_images, true);
        _group.alpha = 0f;
        _onHit = Hit;
        Listen();
    }

    // The tank may come after the HUD; looking again is one null check a frame.
    private void Listen()
    {
        var target = receiver ?? PlayerTankController.Instance?.GetComponent<DamageReceiver>();
        if (target == _listening) return;
        if (_listening != null && _onHit != null) _listening.OnHitFrom -= _onHit;
        _listening = target;
        if (_listening != null && _onHit != null) _listening.OnHitFrom += _onHit;
    }

    private void Hit(Vector3 from)
    {
        _from = from;
        _left = showSeconds;
        Place();
    }

    protected override void OnFrame()
    {
        if (_listening == null || _listening.IsDestroyed) Listen();
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        Place();
    }

    private void Place()
    {
        if (_group == null) return;
        var camera = Camera.Main(Engine);
        if (_left <= 0f || camera == null || _rect == null || _canvas == null)
        {
            _group.alpha = 0f;
            return;
        }
        _group.alpha = fadeSeconds > 0f ? Math.Clamp(_left / fadeSeconds, 0f, 1f) : 1f;
        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var screenHalf = new Vector2(_canvas.PixelRect.Width, _canvas.PixelRect.Height) * (0.5f / scale);
        var half = Vector2.Max(Vector2.Zero, screenHalf - new Vector2(edgeMargin));
        var target = TargetOnScreen(camera, screenHalf.Y);
        var d = target.LengthSquared() > 1e-6f ? Vector2.Normalize(target) : Vector2.UnitY;
        // Out from the centre towards the shooter until the inset edge, kept off the corners where
        // the pause button and the controls sit; from there it points at the shooter, inwards when
        // the shooter is on the screen, outwards when not.
        var reach = MathF.Min(
            MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
            MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        var at = d * reach;
        if (MathF.Abs(at.Y) >= half.Y - 1e-3f) at.X = Math.Clamp(at.X, -CornerShare * half.X, CornerShare * half.X);
        else at.Y = Math.Clamp(at.Y, -CornerShare * half.Y, CornerShare * half.Y);
        _rect.anchoredPosition = at;
        var towards = target - at;
        Direction = towards.LengthSquared() > 1e-6f ? Vector2.Normalize(towards) : d;
        var degrees = MathF.Atan2(-Direction.X, Direction.Y) * (180f / MathF.PI);
        for (var i = 0; i < _images.Count; i++) _images[i].rotation = degrees;
    }

    /// <summary>
    /// Where the shooter shows, in canvas units from the screen's centre: its projection when it is in
    /// front of the camera, else far out along its bearing (straight behind is straight down).
    /// </summary>
    private Vector2 TargetOnScreen(Camera camera, float halfHeight)
    {
        var v = camera.Transform.InverseTransformPoint(_from);
        if (v.Z > 1e-3f) return new Vector2(v.X, v.Y) * (halfHeight / (v.Z * camera.TanHalfFieldOfView));
        var bearing = new Vector2(v.X, v.Z);
        return (bearing.LengthSquared() > 1e-8f ? Vector2.Normalize(bearing) : -Vector2.UnitY) * (1000f * halfHeight);
    }

    protected override void OnDestroyed()
    {
        if (_listening != null && _onHit != null) _listening.OnHitFrom -= _onHit;
    }
}
