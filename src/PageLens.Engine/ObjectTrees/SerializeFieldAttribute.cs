namespace PageLens.Engine;

/// <summary>Marks a non-public field (or property) that scene and template data may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute;
