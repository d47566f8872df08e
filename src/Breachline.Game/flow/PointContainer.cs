using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>The ordered direct children of an object, as a route, cover points or patrol points.</summary>
public sealed class PointContainer : Component
{
    public List<Transform> List { get; set; } = new();

    protected override void OnCreate()
    {
        var list = new List<Transform>(Transform.ChildCount);
        for (var i = 0; i < Transform.ChildCount; i++) list.Add(Transform.GetChild(i));
        List = list;
    }
}
