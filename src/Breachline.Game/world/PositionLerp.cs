using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.world;

/// <summary>
/// Places an interface element between two positions by a blend an animation or a binding writes:
/// 0 puts it at <see cref="endPosition"/>, 1 at <see cref="startPosition"/>.
/// </summary>
public sealed class PositionLerp : Component
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public float lerpValue;

    private RectTransform? _rect;

    protected override void OnCreate() => _rect = GetComponent<RectTransform>();

    protected override void OnFrame()
    {
        lerpValue = Math.Clamp(lerpValue, 0f, 1f);
        if (_rect == null) return;
        var at = endPosition + (startPosition - endPosition) * lerpValue;
        _rect.anchoredPosition = new Vector2(at.X, at.Y);
    }
}
