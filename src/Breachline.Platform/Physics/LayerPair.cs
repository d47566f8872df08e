namespace Breachline.Platform.Physics;

/// <summary>Two physics layers named together, as in a pair that must not collide.</summary>
public sealed class LayerPair
{
    public string a = "";
    public string b = "";
}
