namespace Breachline.Platform.Content;

/// <summary>Where a value is compiled: its file, and the object it belongs to (none for assets and scene settings).</summary>
internal readonly record struct ValueScope(string file, NodePlan? node);
