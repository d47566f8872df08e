namespace Breachline.Platform.Content;

/// <summary>An object path met in a file, checked once the whole file is known: it must lead to an object, with the component if one is named.</summary>
internal sealed record PendingObjectRef(string file, string path, NodePlan from, ObjectRoute route, Type? component);
