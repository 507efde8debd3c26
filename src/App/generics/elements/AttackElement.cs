using Engine.Assets;
using Engine.Registry;

namespace Generics.Elements;

/// <summary>An element of a rock-paper-scissors style game: the elements it defeats.</summary>
[ContentType]
public class AttackElement : DataAsset
{
    public List<AttackElement> DefeatedElements = new();
}
