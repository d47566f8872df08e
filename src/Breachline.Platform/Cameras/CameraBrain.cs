using Breachline.Platform.Objects;

namespace Breachline.Platform.Cameras;

/// <summary>
/// Sits on the object with the real <see cref="Camera"/>. Every frame (in the camera-rig phase, after
/// after-frame callbacks) it picks the enabled virtual camera of highest priority, the most recently
/// enabled among equals, blends to it, and writes position, rotation and field of view. With no
/// virtual camera enabled the view holds its pose.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend defaultBlend = new(1f);
    /// <summary>Blend and damp on real time, so a slowed game clock does not slow the camera.</summary>
    public bool ignoreTimeScale;

    /// <summary>Raised with (incoming, outgoing) when the brain switches cameras; outgoing is null at the first one.</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;
    /// <summary>Raised once a blend into the camera has finished (right away for a cut).</summary>
    public event Action<VirtualCamera>? BlendCompleted;

    private readonly Dictionary<(VirtualCamera? from, VirtualCamera to), CameraBlend> _overrides = new();
    private VirtualCamera? _active;
    private VirtualCamera? _fromCamera;
    private CameraState _from;
    private CameraState _output;
    private bool _hasOutput;
    private bool _blending;
    private float _elapsed;
    private CameraBlend _blend;
    private Camera? _camera;

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blending;
    /// <summary>What the brain last wrote.</summary>
    public CameraState CurrentState => _output;

    /// <summary>A blend for one pair of cameras; a null <paramref name="from"/> means "from any camera".</summary>
    public void SetBlendOverride(VirtualCamera? from, VirtualCamera to, CameraBlend blend) => _overrides[(from, to)] = blend;
    public void ClearBlendOverrides() => _overrides.Clear();

    protected internal override void OnEnable()
    {
        _output = new CameraState(Transform.Position, Transform.Rotation, GetComponent<Camera>()?.fieldOfView ?? 60f);
        CameraRig.For(Engine).Register(this);
    }

    protected internal override void OnDisable() => CameraRig.For(Engine).Unregister(this);

    internal float DeltaTime => ignoreTimeScale ? Engine.Time.unscaledDeltaTime : Engine.Time.deltaTime;

    internal void Run(List<VirtualCamera> cameras)
    {
        var best = Choose(cameras);
        if (_fromCamera != null && _fromCamera.IsDestroyed) _fromCamera = null;
        if (best == null)
        {
            // Hold the pose; a later camera blends in from here.
            _active = null;
            _blending = false;
            return;
        }

        if (!ReferenceEquals(best, _active)) Switch(best);
        else if (_blending) _elapsed += Math.Max(0f, DeltaTime);

        if (_blending)
        {
            if (_fromCamera != null && _fromCamera.IsActiveAndEnabled) _from = _fromCamera.Pose;
            var t = _elapsed / _blend.time;
            if (t >= 1f)
            {
                _blending = false;
                _output = best.Pose;
                Write();
                BlendCompleted?.Invoke(best);
                return;
            }
            _output = CameraState.Lerp(_from, best.Pose, _blend.Evaluate(t));
        }
        else
        {
            _output = best.Pose;
        }
        Write();
    }

    private void Switch(VirtualCamera incoming)
    {
        var outgoing = _active;
        if (outgoing != null && outgoing.IsDestroyed) outgoing = null;
        _active = incoming;
        var blend = FindBlend(outgoing, incoming);
        if (!_hasOutput || blend.IsCut)
        {
            _blending = false;
            _output = incoming.Pose;
            Write();
            CameraActivated?.Invoke(incoming, outgoing);
            BlendCompleted?.Invoke(incoming);
            return;
        }
        // An interrupted blend, or a camera that is gone, starts from what is on screen now.
        _fromCamera = !_blending && outgoing != null ? outgoing : null;
        _from = _output;
        _blend = blend;
        _elapsed = 0f;
        _blending = true;
        CameraActivated?.Invoke(incoming, outgoing);
    }

    private CameraBlend FindBlend(VirtualCamera? from, VirtualCamera to)
    {
        if (_overrides.Count > 0)
        {
            if (from != null && _overrides.TryGetValue((from, to), out var pair)) return pair;
            if (_overrides.TryGetValue((null, to), out var any)) return any;
        }
        return defaultBlend;
    }

    private static VirtualCamera? Choose(List<VirtualCamera> cameras)
    {
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority
                || (c.priority == best.priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        return best;
    }

    private void Write()
    {
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (_camera == null || _camera.IsDestroyed) _camera = GetComponent<Camera>();
        if (_camera != null) _camera.fieldOfView = _output.FieldOfView;
    }
}
