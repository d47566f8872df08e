using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Rendering;

/// <summary>What makes two renderers drawable in one call; compares by reference.</summary>
internal readonly record struct BatchKey(Mesh Mesh, Material Material, bool ReceiveShadows);
