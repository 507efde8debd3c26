namespace Engine.Serialization;

/// <summary>A scene, template, asset file or bundle that cannot be loaded as written; the message says where and why.</summary>
public sealed class ContentException(string message) : Exception(message)
{
}
