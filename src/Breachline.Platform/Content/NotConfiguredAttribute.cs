namespace Breachline.Platform.Content;

/// <summary>Keeps a public field of a component or asset out of the data: files cannot set it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfiguredAttribute : Attribute;
