namespace Engine.Registry;

/// <summary>A non-public field or a property whose value is stored with the scene or asset and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
