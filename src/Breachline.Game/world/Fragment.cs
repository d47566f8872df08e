using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// Holds a piece of a broken prop still until something disturbs it: a hard knock (not from a fellow
/// piece) or the piece behind it coming loose. So a broken wall stands until struck and then falls
/// piece by piece.
/// </summary>
/// <remarks>
/// Looking behind costs a ray, and a standing wall has hundreds of pieces. A piece therefore remembers
/// the body its last look found and watches that body's flag every step, which costs nothing; it looks
/// again only every <see cref="ProbeInterval"/> steps (staggered across pieces), or at once when the
/// remembered body is gone. The price: a stranger body (not a piece) arriving behind is seen up to
/// that many steps late.
/// </remarks>
public sealed class Fragment : Component, IContactListener
{
    public const float RelativeVelocityThreshold = 1.5f;
    public const int ProbeInterval = 8;
    public const string FragmentLayer = "Fragment";

    /// <summary>How far behind the piece's centre it looks for a neighbour; only what leans on it counts.</summary>
    [Min(0, exclusive: true)] public float neighbourhood = 0.75f;

    private Rigidbody? _rigidbody;
    private bool _isBroken;
    private Rigidbody? _neighbour;
    private int _stepsToProbe;

    public bool IsBroken => _isBroken;
    public bool IsHeld => _rigidbody != null && !_rigidbody.IsDestroyed && _rigidbody.isKinematic;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody != null) _rigidbody.isKinematic = true;
        // Neighbouring pieces look on different steps, so a wall's rays spread evenly over the steps.
        _stepsToProbe = 1 + Transform.GetSiblingIndex() % ProbeInterval;
    }

    protected override void OnEnable()
    {
        // What stood behind the piece before it was hidden may be gone: look again on the first step.
        _neighbour = null;
        _stepsToProbe = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (_isBroken || _rigidbody == null || _rigidbody.IsDestroyed) return;
        // A piece already knocked loose has nothing left to hold; looking behind it could only set the flag.
        if (!_rigidbody.isKinematic || _rigidbody.IsSleeping) return;
        if (_neighbour != null)
        {
            if (_neighbour.IsDestroyed || !_neighbour.IsActiveAndEnabled) _stepsToProbe = 0;
            else if (!_neighbour.isKinematic)
            {
                Free();
                return;
            }
        }
        if (--_stepsToProbe > 0) return;
        _stepsToProbe = ProbeInterval;
        Probe();
    }

    private void Probe()
    {
        _neighbour = null;
        var back = -Transform.Forward;
        if (!Engine.Physics().Raycast(_rigidbody!.position, back, out var hit, neighbourhood, PhysicsLayers.DefaultRaycastLayers, false, _rigidbody))
            return;
        var body = hit.collider.attachedRigidbody;
        if (body == null || body == _rigidbody) return;
        _neighbour = body;
        if (!body.isKinematic) Free();
    }

    private void Free()
    {
        _rigidbody!.isKinematic = false;
        _isBroken = true;
    }

    public void OnContactBegin(in Contact contact)
    {
        if (contact.relativeSpeed < RelativeVelocityThreshold) return;
        if (_rigidbody == null || _rigidbody.IsDestroyed) return;
        var layer = Engine.Physics().Layers.NameToLayer(FragmentLayer);
        if (layer >= 0 && contact.otherGameObject.Layer == layer) return;
        _rigidbody.isKinematic = false;
    }
}
