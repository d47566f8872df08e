using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Motion;

/// <summary>
/// Turns its object about an axis at a configured speed (radar dishes, fans, pickups). Geared to
/// another spinner, it turns at that one's speed times <see cref="ratio"/>. Raises
/// <see cref="onRevolution"/> with the count of whole turns each time one completes.
/// </summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second; a literal or a shared <c>ValueAsset&lt;float&gt;</c>.</summary>
    public SharedRef<float> degreesPerSecond = new(90f);
    public Vector3 axis = Vector3.UnitY;
    public RotationSpace space = RotationSpace.Local;
    /// <summary>Keeps turning while the game is slowed or paused by time scale (menus, title props).</summary>
    public bool unscaledTime;
    /// <summary>When set, this spinner's own speed is ignored and it follows the other one's.</summary>
    public Spinner? gearedTo;
    public float ratio = 1f;
    public EventBindings<int> onRevolution = new();

    private float _turned;

    public int Revolutions { get; private set; }

    /// <summary>The speed it turns at now, in degrees per second.</summary>
    public float Speed => gearedTo != null && gearedTo != this ? gearedTo.Speed * ratio : degreesPerSecond.Value;

    /// <summary>Sets its own speed to a plain number (dropping any shared asset), for event bindings.</summary>
    public void SetSpeed(float degrees) => degreesPerSecond = new SharedRef<float>(degrees);

    protected internal override void OnFrame()
    {
        var dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        var degrees = Speed * dt;
        // A zero or broken axis turns nothing rather than filling the rotation with NaN.
        if (!float.IsFinite(degrees) || degrees == 0f || !(axis.LengthSquared() > 1e-12f)) return;
        Transform.Rotate(Vector3.Normalize(axis), degrees, space == RotationSpace.World);
        _turned += MathF.Abs(degrees);
        while (_turned >= 360f)
        {
            _turned -= 360f;
            Revolutions++;
            onRevolution.Invoke(Revolutions);
        }
    }
}
