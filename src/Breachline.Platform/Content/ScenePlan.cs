namespace Breachline.Platform.Content;

/// <summary>A checked scene: settings to apply and the tree under a top node that builds nothing itself.</summary>
internal sealed class ScenePlan(NodePlan top)
{
    public NodePlan Top { get; } = top;
    public readonly List<FieldSet> settings = new();
    public int objectCount;
}
