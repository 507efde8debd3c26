/*
 * Offers public fields of many kinds, and one private field marked Serialized, for content to fill
 * in. Several start from recognisable values such as 0.5 or "default", so a setting that was left
 * alone can be told from one that was written.
 */
using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;

namespace Engine.Tests.Support;

/// <summary>A behaviour with one setting of each kind content can write.</summary>
[ContentType]
public sealed class Wiring : Behaviour
{
    public int Count;
    public float Ratio = 0.5f;
    public string Label = "default";
    public bool Flag;
    public System.Numerics.Vector3 Offset;
    public List<string> Words = [];
    public Recorder? Peer;
    public GameObject? Target;
    public Counter? Shared;
    public CallbackList Clicked = new();
    public TextCallbacks Texts = new();
    public Settings Nested = new();

    [Serialized]
    private string m_Secret = "hidden";

    /// <summary>
    /// Lets tests read the private field.
    /// </summary>
    public string Secret => m_Secret;

    public sealed class Settings
    {
        public int Level = 1;
        public Recorder? Owner;
    }
}
