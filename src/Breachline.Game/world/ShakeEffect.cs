using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Game.world;

/// <summary>
/// Keeps its object trembling for ever around its parent's origin: a looping shake drives an offset,
/// and the object sits at that offset times <see cref="shakeMultiplier"/> (so its own resting place
/// is the parent's origin, whatever the data put it at).
/// </summary>
public sealed class ShakeEffect : Component
{
    public const float Randomness = 90f;

    public float shakeMultiplier = 1f;
    public float shakeTimeScale = 1f;
    public float baseShakeDuration = 1f;
    public float baseShakeStrength = 0.1f;
    public int baseShakeVibrato = 10;
    public Vector3 shakePosition;

    [NotConfigured] public TweenBase? shakeTween;

    protected override void OnFirstFrame()
    {
        shakeTween = Engine.Tweens()
            .Shake(() => shakePosition, v => shakePosition = v, new Vector3(baseShakeStrength), baseShakeDuration, baseShakeVibrato, Randomness, true, true)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(GameObject);
    }

    protected override void OnFrame()
    {
        Transform.LocalPosition = shakePosition * shakeMultiplier;
        shakeTween?.SetTimeScale(shakeTimeScale);
    }
}
