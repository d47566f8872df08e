using System.Collections;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// A breakable prop authored twice, intact and in pieces: a blow swaps the intact version for the
/// pieces and pushes the ones it reaches. Every blow counts as a break (its event is raised each time),
/// though the prop never goes back to intact.
/// </summary>
public sealed class DestructibleController : Component
{
    public const float PieceRemovalDelay = 2f;
    public const float PieceRemovalInterval = 0.1f;

    public GameObject? staticObject;
    public GameObject? dynamicObject;
    public SharedEvent? wallBrokeEvent;

    private readonly List<Rigidbody> _destructibleParts = new(32);
    private bool _isBroken;

    /// <summary>Called after <see cref="wallBrokeEvent"/> at every break.</summary>
    public Action? OnBroke { get; set; }

    public bool IsBroken => _isBroken;
    public IReadOnlyList<Rigidbody> Parts => _destructibleParts;

    protected override void OnFirstFrame()
    {
        // The pieces are built with the prop and hidden here, so that their bodies exist to be collected.
        staticObject?.SetActive(true);
        dynamicObject?.SetActive(false);
        dynamicObject?.GetComponentsInChildren(_destructibleParts, true);
    }

    public void Broke()
    {
        if (!_isBroken) Engine.GetService<RunCounters>()?.Add("wallsBroken", 1);
        _isBroken = true;
        staticObject?.SetActive(false);
        dynamicObject?.SetActive(true);
        wallBrokeEvent?.Raise();
        OnBroke?.Invoke();
    }

    /// <summary>Breaks the prop and blasts every piece within <paramref name="radius"/> of the centre.</summary>
    public void Destruct(float force, Vector3 explosionCenter, float radius, float upwardsModifier)
    {
        Broke();
        for (var i = 0; i < _destructibleParts.Count; i++)
        {
            var part = _destructibleParts[i];
            if (Gone(part) || Vector3.Distance(part.position, explosionCenter) > radius) continue;
            part.isKinematic = false;
            part.AddExplosionForce(force, explosionCenter, radius, upwardsModifier);
        }
    }

    /// <summary>Breaks the prop and pushes the pieces within a unit of <paramref name="position"/> along
    /// <paramref name="direction"/>, the nearer the harder; held pieces stay held.</summary>
    public void Hit(float force, Vector3 direction, Vector3 position)
    {
        Broke();
        for (var i = 0; i < _destructibleParts.Count; i++)
        {
            var part = _destructibleParts[i];
            if (Gone(part)) continue;
            var factor = Math.Clamp(1f - Vector3.Distance(part.position, position), 0f, 1f);
            if (factor > 0f) part.AddForce(direction * (force * factor));
        }
    }

    /// <summary>Clears the pieces away over time, one every tenth of a second after a pause.</summary>
    public void DestroyPieces() => StartRoutine(RemovePieces());

    private IEnumerator RemovePieces()
    {
        yield return RoutineHelper.WaitSeconds(PieceRemovalDelay);
        for (var i = 0; i < _destructibleParts.Count; i++)
        {
            yield return RoutineHelper.WaitSeconds(PieceRemovalInterval);
            var part = _destructibleParts[i];
            if (!Gone(part)) Destroy(part.GameObject);
        }
    }

    private static bool Gone(Rigidbody part) => part.IsDestroyed || part.GameObject.IsDestroyPending;
}
