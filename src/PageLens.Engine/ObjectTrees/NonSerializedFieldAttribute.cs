namespace PageLens.Engine;

/// <summary>Keeps a public field or property out of scene data and cloning.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedFieldAttribute : Attribute;
