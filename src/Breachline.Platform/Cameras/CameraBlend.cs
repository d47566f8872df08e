namespace Breachline.Platform.Cameras;

/// <summary>How long a switch between two virtual cameras takes and how it accelerates. A time of 0 is a cut.</summary>
public readonly record struct CameraBlend(float time, CameraBlendEase ease = CameraBlendEase.EaseInOut)
{
    public static CameraBlend Cut => new(0f, CameraBlendEase.Linear);

    /// <summary>NaN and negative times are treated as a cut rather than a blend that never ends.</summary>
    public bool IsCut => !(time > 0f) || !float.IsFinite(time);

    /// <summary>Blend weight in [0, 1] for linear progress <paramref name="t"/> in [0, 1].</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            CameraBlendEase.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendEase.EaseIn => t * t,
            CameraBlendEase.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }
}
