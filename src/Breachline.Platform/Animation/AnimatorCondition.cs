/*
 * Compares a parameter value, looked up by the caller, with the threshold; equality is exact, and
 * If and IfNot test only against zero, ignoring the threshold.
 */
namespace Breachline.Platform.Animation;

/// <summary>A test of one animator parameter against a threshold.</summary>
public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f)
{
    public bool Holds(float value) => mode switch
    {
        ConditionMode.Greater => value > threshold,
        ConditionMode.Less => value < threshold,
        ConditionMode.Equals => value == threshold,
        ConditionMode.NotEqual => value != threshold,
        ConditionMode.If => value != 0f,
        _ => value == 0f,
    };
}
