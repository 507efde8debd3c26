using Engine.Objects;

namespace Engine.Assets;

/// <summary>A text file of the content, read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Text { get; }

    public override string ToString() => Text;
}
