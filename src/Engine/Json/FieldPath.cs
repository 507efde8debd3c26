/*
 * Each step into a document is a small immutable node pointing at its parent, so sibling values
 * share one prefix and ToString builds the text by recursing up to Root.
 */
using System.Globalization;

namespace Engine.Json;

/// <summary>A field path built only as far as needed and turned into text only for a message.</summary>
internal sealed class FieldPath
{
    public static readonly FieldPath Root = new(null, null, -1);

    private readonly FieldPath? m_Parent;
    private readonly string? m_Name;
    private readonly int m_Index;

    /// <summary>
    /// A step is either a field or an index: a null name marks an index, and -1 fills the slot a
    /// field leaves unused.
    /// </summary>
    private FieldPath(FieldPath? parent, string? name, int index)
    {
        m_Parent = parent;
        m_Name = name;
        m_Index = index;
    }

    public FieldPath Field(string name) => new(this, name, -1);

    public FieldPath Index(int index) => new(this, null, index);

    public override string ToString()
    {
        if (m_Parent is null)
        {
            return string.Empty;
        }

        var parent = m_Parent.ToString();
        if (m_Name is null)
        {
            return parent + "[" + m_Index.ToString(CultureInfo.InvariantCulture) + "]";
        }

        // The length check keeps a top-level name from starting with a dot: field items, index 0,
        // field name gives items[0].name.
        return parent.Length == 0 ? m_Name : parent + "." + m_Name;
    }
}
