using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.world;

/// <summary>One copy of an <see cref="ObjectFlow"/> and the leg it is on: from a start to a target along a pair of progress curves.</summary>
public sealed class FlowObject
{
    public enum State { explosion = 0, flow = 1 }

    public Vector3 target;
    public readonly Transform transform;
    public Vector3 startPosition;
    public Vector3 direction;
    /// <summary>The leg's progress: grows by frame time ÷ <see cref="speed"/>.</summary>
    public float startTime;
    public Curve? curveX, curveY;
    /// <summary>The leg's duration in seconds.</summary>
    public float speed;
    public State state;

    private readonly RectTransform? _rect;

    public FlowObject(Transform transform)
    {
        this.transform = transform;
        _rect = transform.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>Where the copy was last put (its own position is read back only after a layout for interface copies).</summary>
    public Vector3 Position { get; private set; }

    public void Init(Curve? x, Curve? y, Vector3 start, Vector3 end, float duration, State legState)
    {
        curveX = x;
        curveY = y;
        startTime = 0f;
        startPosition = start;
        target = end;
        direction = end - start;
        speed = duration;
        state = legState;
        MoveTo(start);
    }

    public void MoveTo(Vector3 position)
    {
        Position = position;
        FlowPlacement.Place(transform, _rect, position);
    }
}
