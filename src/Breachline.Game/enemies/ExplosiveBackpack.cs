using System.Numerics;
using Breachline.Game.world;
using Breachline.Platform.Rendering;

namespace Breachline.Game.enemies;

/// <summary>
/// A pack of explosives worn by an enemy: when its own health runs out the bag chars black and the
/// first trigger beneath it goes off, taking down whoever stands near the wearer.
/// </summary>
public sealed class ExplosiveBackpack : HealthExplosive
{
    public static readonly Vector4 CharredColor = new(0f, 0f, 0f, 1f);

    public MeshRenderer? bagRenderer;

    private ExplosionTrigger? _explosionTrigger;
    // The charred look, made with the bag: made at the blast, the copy would be built in the fight.
    private Material? _charred;

    public ExplosionTrigger? Trigger => _explosionTrigger;

    protected override void OnFirstFrame()
    {
        _explosionTrigger = GetComponentInChildren<ExplosionTrigger>(true);
        // A bag drawn by a model of its own gets its renderer only when built, after data is read.
        bagRenderer ??= GetComponentInChildren<MeshRenderer>(true);
        if (bagRenderer?.sharedMaterial is { } look) _charred = new Material(look) { color = CharredColor };
        base.OnFirstFrame();
    }

    protected override void Explode()
    {
        if (bagRenderer != null && !bagRenderer.IsDestroyed)
        {
            if (_charred != null) bagRenderer.sharedMaterial = _charred;
            else bagRenderer.material.color = CharredColor;
        }
        if (_explosionTrigger != null && !_explosionTrigger.IsDestroyed) _explosionTrigger.Explosion();
    }
}
