/*
 * Forwards each call to the TweenEngine module of the current engine and keeps no state of its
 * own. The module is looked up again on every call, so a change of current engine affects later
 * calls only. A TweenEngine must be registered first, or the lookup throws
 * InvalidOperationException.
 */
using System.Numerics;
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Tweens;

/// <summary>
/// Shorthand for game code: the tweens of <see cref="Hosting.Engine.Current"/>. Subsystems add their own
/// shortcuts on top of <see cref="To(Func{float}, Action{float}, float, float)"/> and its siblings.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Hosting.Engine is qualified because plain Engine would name this property inside the class.
    /// </summary>
    public static TweenEngine Engine => Hosting.Engine.Current.Tweens();

    public static ValueTween<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<int, IntMath> To(Func<int> getter, Action<int> setter, int end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Vector4, Vector4Math> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Quaternion, QuaternionMath> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Engine.To(getter, setter, end, duration);

    public static ValueTween<int, IntMath> Number(int from, int to, float duration, Action<int> onValue) => Engine.Number(from, to, duration, onValue);

    /// <summary>
    /// Starts empty with zero duration; add its items before play begins, since the layout is then
    /// fixed and further additions throw.
    /// </summary>
    public static Sequence Sequence() => Engine.Sequence();

    public static int KillTweensOf(object target, bool complete = false) => Engine.KillTweensOf(target, complete);
}
