using Engine.Assets;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>A text shared between scenes and objects that should not know about each other.</summary>
[ContentType]
public class StringVariable : DataAsset
{
    [Serialized]
    private string value = "";

    /// <summary>Never null: an asset file may write <c>null</c>, and readers of a text should not have to care.</summary>
    public string Value
    {
        get => value ?? "";
        set => this.value = value ?? "";
    }
}
