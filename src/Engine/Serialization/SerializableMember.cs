/*
 * Puts a field or a property behind one name, one type and one get/set pair, so that code filling
 * or copying members need not ask which kind it holds.
 */
using System.Reflection;

namespace Engine.Serialization;

/// <summary>A field or property whose value content files set and instantiation copies.</summary>
public sealed class SerializableMember
{
    /// <summary>
    /// The constructor used decides which of the two is set; the other stays null, and GetValue and
    /// SetValue fall back to the property when there is no field.
    /// </summary>
    private readonly FieldInfo? m_Field;
    private readonly PropertyInfo? m_Property;

    internal SerializableMember(FieldInfo field)
    {
        m_Field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SerializableMember(PropertyInfo property)
    {
        m_Property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? GetValue(object owner) => m_Field is not null ? m_Field.GetValue(owner) : m_Property!.GetValue(owner);

    public void SetValue(object owner, object? value)
    {
        if (m_Field is not null)
        {
            m_Field.SetValue(owner, value);
        }
        else
        {
            m_Property!.SetValue(owner, value);
        }
    }
}
