using Engine.Assets;
using Engine.Registry;

namespace Engine.Tests.Bundles;

/// <summary>A second data asset type, to ask for an asset as the wrong one.</summary>
[ContentType]
public sealed class Caption : DataAsset
{
    public string Text = string.Empty;
}
