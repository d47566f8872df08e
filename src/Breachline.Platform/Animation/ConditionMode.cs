namespace Breachline.Platform.Animation;

public enum ConditionMode
{
    Greater,
    Less,
    Equals,
    NotEqual,
    /// <summary>The parameter is non-zero (a set bool, or a trigger, which the transition then resets).</summary>
    If,
    IfNot,
}
