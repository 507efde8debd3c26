/*
 * Turns a parsed JSON object into values ready to be assigned to fields. ReadFields pairs each
 * known key with its converted value and assigns nothing to the caller's record, so the caller can
 * wait until the whole list has converted. ReadValue picks the conversion from the ValueShape of
 * the field's type; it calls itself for nullables and for list and array items, and goes through
 * CreateRecord back into ReadFields for nested records. The FieldPath grows with each step down,
 * and the first value that does not fit ends the whole read with an exception naming that path.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using static Engine.Json.JsonMappingErrors;

namespace Engine.Json;

/// <summary>Converts a JSON document into field values by the shapes of the record types, failing with the path of the first value that does not fit.</summary>
internal static class JsonRecordReader
{
    public static List<(FieldInfo Field, object? Value)> ReadFields(JsonElement element, RecordShape shape, FieldPath path)
    {
        var assignments = new List<(FieldInfo, object?)>();
        foreach (var property in element.EnumerateObject())
        {
            // A key without a matching field is skipped before conversion, so its value is not
            // checked. A key that occurs twice is converted and listed twice, in document order,
            // so the later value wins on assignment.
            if (shape.ByName.TryGetValue(property.Name, out var field))
            {
                assignments.Add((field, ReadValue(property.Value, field.FieldType, path.Field(property.Name))));
            }
        }

        return assignments;
    }

    private static object CreateRecord(JsonElement element, Type type, FieldPath path)
    {
        // The fields are set on a fresh object that nothing else refers to yet, so a failure
        // further on in the document leaves no trace of it in the caller's record. Keys absent
        // from the object keep what the constructor and initialisers set.
        var record = Activator.CreateInstance(type)!;
        foreach (var (field, value) in ReadFields(element, RecordShape.Of(type), path))
        {
            field.SetValue(record, value);
        }

        return record;
    }

    /// <summary>
    /// A JSON null does not turn into a null reference here: strings become empty, records are
    /// built with their defaults, lists and arrays come back with no items. Only a nullable value
    /// type yields null; booleans, numbers and enums refuse it.
    /// </summary>
    private static object? ReadValue(JsonElement element, Type type, FieldPath path)
    {
        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueShapeKind.String:
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.Null => string.Empty,
                    _ => throw Mismatch(path, "a string", element),
                };

            case ValueShapeKind.Boolean:
                return element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", element),
                };

            case ValueShapeKind.Int32:
                // ReadInteger has already enforced the int range, so the cast cannot overflow.
                return (int)ReadInteger(element, int.MinValue, int.MaxValue, path);

            case ValueShapeKind.Int64:
                return ReadInteger(element, long.MinValue, long.MaxValue, path);

            case ValueShapeKind.Single:
                {
                    var number = ReadFloatingPoint(element, path);
                    var single = (float)number;
                    // A finite double can still exceed a float: 1e39 narrows to infinity and is
                    // refused here, while extra digits are merely rounded.
                    return float.IsFinite(single) ? single : throw new JsonMappingException(path.ToString(), $"{Describe(element)} is too large for a float");
                }

            case ValueShapeKind.Double:
                return ReadFloatingPoint(element, path);

            case ValueShapeKind.Enum:
                return ReadEnum(element, type, path);

            case ValueShapeKind.Nullable:
                return element.ValueKind == JsonValueKind.Null ? null : ReadValue(element, shape.Element!, path);

            case ValueShapeKind.Record:
                return element.ValueKind switch
                {
                    JsonValueKind.Object => CreateRecord(element, type, path),
                    JsonValueKind.Null => Activator.CreateInstance(type)!,
                    _ => throw Mismatch(path, "an object", element),
                };

            case ValueShapeKind.List:
                {
                    var list = (IList)Activator.CreateInstance(type)!;
                    if (element.ValueKind == JsonValueKind.Null)
                    {
                        return list;
                    }

                    if (element.ValueKind != JsonValueKind.Array)
                    {
                        throw Mismatch(path, "an array", element);
                    }

                    var index = 0;
                    foreach (var item in element.EnumerateArray())
                    {
                        list.Add(ReadValue(item, shape.Element!, path.Index(index++)));
                    }

                    return list;
                }

            case ValueShapeKind.Array:
                {
                    if (element.ValueKind == JsonValueKind.Null)
                    {
                        return Array.CreateInstance(shape.Element!, 0);
                    }

                    if (element.ValueKind != JsonValueKind.Array)
                    {
                        throw Mismatch(path, "an array", element);
                    }

                    // The length is known up front, so the array is allocated once at its final
                    // size, unlike the list, which grows item by item.
                    var array = Array.CreateInstance(shape.Element!, element.GetArrayLength());
                    var index = 0;
                    foreach (var item in element.EnumerateArray())
                    {
                        array.SetValue(ReadValue(item, shape.Element!, path.Index(index)), index);
                        index++;
                    }

                    return array;
                }

            default:
                throw Unsupported(path, type);
        }
    }

    /// <summary>
    /// Goes by the value, not the notation, so 5, 5.0 and 5e0 all read as 5. The double is
    /// consulted only when no exact long was found, and only to choose between the two error
    /// messages.
    /// </summary>
    private static long ReadInteger(JsonElement element, long min, long max, FieldPath path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", element);
        }

        // Decimal keeps every digit of a long, so "9007199254740993.0" is not rounded on the way.
        if (element.TryGetInt64(out var whole) || (element.TryGetDecimal(out var exact) && IsWhole(exact, out whole)))
        {
            if (whole >= min && whole <= max)
            {
                return whole;
            }
        }
        else if (!element.TryGetDouble(out var approximate) || Math.Floor(approximate) != approximate)
        {
            // Reached by fractions such as 1.5, which no range would admit.
            throw Mismatch(path, "an integer", element);
        }

        // Whole numbers outside the range end here: 3000000000 for an int field was read exactly
        // but failed the bounds, and 1e30 fits neither long nor decimal but is whole as a double.
        throw new JsonMappingException(
            path.ToString(),
            $"expected an integer from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {Describe(element)}");
    }

    private static bool IsWhole(decimal value, out long whole)
    {
        whole = 0;
        // The bounds are tested before the cast below because converting a decimal outside the
        // range of long throws.
        if (decimal.Truncate(value) != value || value < long.MinValue || value > long.MaxValue)
        {
            // A fraction is refused later as "not an integer"; a huge whole number as "out of range".
            return false;
        }

        whole = (long)value;
        return true;
    }

    /// <summary>
    /// Serves float and double fields alike; whole numbers are accepted, and digits beyond a
    /// double's precision are rounded, not refused.
    /// </summary>
    private static double ReadFloatingPoint(JsonElement element, FieldPath path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "a number", element);
        }

        // The reader turns 1e400 into infinity rather than failing.
        if (!element.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw new JsonMappingException(path.ToString(), $"{Describe(element)} is too large for a double");
        }

        return number;
    }

    private static object ReadEnum(JsonElement element, Type type, FieldPath path)
    {
        var names = Enum.GetNames(type);
        var expected = $"one of {string.Join(", ", names)} or its number";
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            // The exact, case-sensitive match comes first because Enum.Parse would also take
            // numeric text such as "3" or a comma-separated list of names. Combined flags
            // therefore have to be given as a number.
            if (Array.IndexOf(names, name) >= 0)
            {
                return Enum.Parse(type, name, ignoreCase: false);
            }

            throw new JsonMappingException(path.ToString(), $"expected {expected}, found \"{Shorten(name)}\"");
        }

        if (element.ValueKind == JsonValueKind.Number)
        {
            var number = ReadInteger(element, long.MinValue, long.MaxValue, path);
            object raw;
            try
            {
                // The checked conversion makes a number outside the underlying type fail. Passing
                // the long straight to Enum.ToObject would drop the high bits, so 300 for a byte
                // enum would quietly become 44.
                raw = Convert.ChangeType(number, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new JsonMappingException(path.ToString(), $"expected {expected}, found {Describe(element)}");
            }

            var value = Enum.ToObject(type, raw);
            // A number must belong to a declared member unless the enum is marked as flags, where
            // a combination such as 1 + 2 = 3 need not have a name of its own. For flags, bits
            // that no member declares pass as well.
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), inherit: false))
            {
                return value;
            }

            throw new JsonMappingException(path.ToString(), $"expected {expected}, found {Describe(element)}");
        }

        throw Mismatch(path, expected, element);
    }
}
