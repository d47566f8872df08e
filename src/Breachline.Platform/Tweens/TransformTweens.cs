using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tweens;

/// <summary>
/// Tween shortcuts on a transform. Each one targets the transform (for KillTweensOf) and is linked to
/// its object, so it dies when the object is destroyed; a later SetLink replaces that link.
/// Rotations take the shortest way round unless the Euler form is asked for.
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3, Vector3Math> TweenMove(this Transform t, Vector3 to, float duration) =>
        Bind(Of(t).To(() => t.Position, v => t.Position = v, to, duration), t);

    public static ValueTween<Vector3, Vector3Math> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Bind(Of(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    public static ValueTween<Quaternion, QuaternionMath> TweenRotate(this Transform t, Quaternion to, float duration) =>
        Bind(Of(t).To(() => t.Rotation, v => t.Rotation = v, to, duration), t);

    public static ValueTween<Quaternion, QuaternionMath> TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        TweenRotate(t, EulerAngles.ToQuaternion(eulerDegrees), duration);

    public static ValueTween<Quaternion, QuaternionMath> TweenLocalRotate(this Transform t, Quaternion to, float duration) =>
        Bind(Of(t).To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration), t);

    public static ValueTween<Quaternion, QuaternionMath> TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        TweenLocalRotate(t, EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>Blends the Euler angles themselves from their current reading, so 0 → 720 about y spins twice.</summary>
    public static ValueTween<Vector3, Vector3Math> TweenRotateEuler(this Transform t, Vector3 eulerDegrees, float duration, bool local = true) =>
        local
            ? Bind(Of(t).To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration), t)
            : Bind(Of(t).To(() => t.EulerAnglesWorld, v => t.EulerAnglesWorld = v, eulerDegrees, duration), t);

    /// <summary>Turns to face <paramref name="worldPoint"/>, the direction taken when the tween starts. With
    /// <paramref name="aboutVerticalOnly"/> it turns about y only and ends upright. A point straight at
    /// the object (or, turning about y only, straight above or below it) leaves the rotation unchanged.</summary>
    public static ValueTween<Quaternion, QuaternionMath> TweenLookAt(this Transform t, Vector3 worldPoint, float duration, bool aboutVerticalOnly = false) =>
        Bind(Of(t).To<Quaternion, QuaternionMath>(() => t.Rotation, v => t.Rotation = v, from =>
        {
            var dir = worldPoint - t.Position;
            if (aboutVerticalOnly) dir.Y = 0f;
            return EulerAngles.LookRotation(dir, Vector3.UnitY, from);
        }, duration), t);

    public static ValueTween<Vector3, Vector3Math> TweenScale(this Transform t, Vector3 to, float duration) =>
        Bind(Of(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    public static ValueTween<Vector3, Vector3Math> TweenScale(this Transform t, float to, float duration) => TweenScale(t, new Vector3(to), duration);

    // ---- punches (local values; they spring back to where they began) ----
    public static OffsetTween<Vector3, Vector3Math> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Bind(Of(t).Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity), t);

    public static OffsetTween<Vector3, Vector3Math> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Bind(Of(t).Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Punch in Euler degrees about the object's own axes.</summary>
    public static OffsetTween<Quaternion, QuaternionMath> TweenPunchRotation(this Transform t, Vector3 degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Bind(Of(t).Turn(() => t.LocalRotation, v => t.LocalRotation = v, ShakePath.Punch(degrees, vibrato, elasticity), duration), t);

    // ---- shakes ----
    public static OffsetTween<Vector3, Vector3Math> TweenShakePosition(this Transform t, float duration, Vector3 strength,
        float vibrato = 10f, float randomness = 90f, bool fadeOut = true, bool keepZ = false) =>
        Bind(Of(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, randomness, fadeOut, keepZ), t);

    public static OffsetTween<Vector3, Vector3Math> TweenShakeScale(this Transform t, float duration, Vector3 strength,
        float vibrato = 10f, float randomness = 90f, bool fadeOut = true, bool keepZ = false) =>
        Bind(Of(t).Shake(() => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, randomness, fadeOut, keepZ), t);

    /// <summary>Shake in Euler degrees; <paramref name="keepZ"/> leaves the roll alone.</summary>
    public static OffsetTween<Quaternion, QuaternionMath> TweenShakeRotation(this Transform t, float duration, Vector3 strengthDegrees,
        float vibrato = 10f, float randomness = 90f, bool fadeOut = true, bool keepZ = false)
    {
        var tweens = Of(t);
        var path = ShakePath.Shake(strengthDegrees, duration, vibrato, randomness, fadeOut, keepZ, tweens.Random);
        return Bind(tweens.Turn(() => t.LocalRotation, v => t.LocalRotation = v, path, duration), t);
    }

    private static TweenEngine Of(Transform t) => t.GameObject.Engine.Tweens();

    private static TTween Bind<TTween>(TTween tween, Transform t) where TTween : TweenBase
    {
        tween.target = t;
        tween.BindLink(t.GameObject, LinkBehaviour.KillOnDestroy);
        return tween;
    }
}
