namespace Breachline.Platform.Tweens;

/// <summary>A tween or a callback at a time on a sequence's timeline.</summary>
internal readonly record struct SequenceItem(double At, TweenBase? Tween, Action? Callback)
{
    public double End => Tween == null ? At : At + Tween.SpanInSequence;
}
