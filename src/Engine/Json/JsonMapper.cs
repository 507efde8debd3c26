/*
 * Converts between JSON text and plain objects by reflecting over their public fields. On the way
 * in, the text is parsed into a document, each known key is converted to its field's type by a
 * recursive walk, and the results are assigned to the target once the whole walk has succeeded. On
 * the way out, a matching walk sends the fields to a JSON writer. Both walks choose their branch
 * from the declared type's cached shape, so a new kind of field needs a case in the classifier,
 * the reader and the writer. A linked path travels down with each walk to name the failing field
 * in an error.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Fills plain record classes from JSON by their public instance fields, matched by exact name.
/// Supported field types: string, bool, int, long, float, double, enums, nested record classes
/// (public parameterless constructor), <see cref="List{T}"/> and arrays of these, and nullable value types.
/// Safe to use from any thread.
/// </summary>
public static class JsonMapper
{
    /// <summary>
    /// One limit for the reader and both writers, so text nested as deeply as the writers allow can
    /// be read back; the reader's own default would stop at 64 levels. It also bounds the recursion
    /// of ReadValue, because a deeper document is refused in Parse.
    /// </summary>
    private const int MaxDepth = 256;

    private static readonly JsonDocumentOptions s_ReadOptions = new() { MaxDepth = MaxDepth };

    private static readonly JsonWriterOptions s_CompactWriter = new()
    {
        // Output goes to files and tools, never into a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// The copy takes over the encoder and the depth limit. Static initialisers run in textual
    /// order, so this field has to stay below s_CompactWriter; above it, the copy would be made
    /// from empty options.
    /// </summary>
    private static readonly JsonWriterOptions s_IndentedWriter = s_CompactWriter with { Indented = true };

    /// <summary>
    /// Entries are shared between threads and stay for the life of the process. Two threads may
    /// build the shape of a new type at the same time, but both receive the one that was stored. A
    /// RecordShape must therefore not be changed once it has been built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordShape> s_Shapes = new();
    /// <summary>
    /// Keyed by field and element types. An unsupported type is cached too, as a shape of kind
    /// Unsupported, and raises its error where it is used.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueShape> s_ValueShapes = new();

    /// <summary>
    /// A new record with every field whose key is in the document set from it; unknown keys are ignored
    /// and absent keys keep the value the record's initialisers gave them.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not JSON, its top level is not an object, or a value does not fit its field.</exception>
    public static T FromJson<T>(string json)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        // T may be a struct. Holding it as an object keeps one boxed copy that the reflection
        // calls fill in; the cast below then takes the filled value out.
        object record = new T()!;
        Overwrite(json, record);
        return (T)record;
    }

    /// <summary>
    /// Replaces only the fields whose keys are in the document. A list takes the document's list, and a
    /// nested record is built anew from its object. When anything fails to map, the target is left unchanged.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not JSON, its top level is not an object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        Overwrite(json, target);
    }

    /// <summary>The record's public fields as a JSON object, in declaration order.</summary>
    /// <exception cref="JsonMappingException">A field holds a value JSON cannot express (an unsupported type, NaN, a record that contains itself).</exception>
    public static string ToJson(object record, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        // The writer has its own using block because disposing it flushes the last bytes into the
        // buffer, which has to happen before the text is taken.
        using (var writer = new Utf8JsonWriter(buffer, indented ? s_IndentedWriter : s_CompactWriter))
        {
            // Compared by reference, so two separate records that are equal by value are not
            // mistaken for a cycle.
            WriteRecord(writer, record, FieldPath.Root, new HashSet<object>(ReferenceEqualityComparer.Instance));
        }

        // GetBuffer hands out the stream's own array without a copy. That array may be longer than
        // what was written, so the length has to come from the stream.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Overwrite(string json, object target)
    {
        // The elements read their data from the document, so they are valid until it is disposed.
        // ReadFields turns them into ordinary objects before that happens.
        using var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonMappingException(string.Empty, $"the top level must be an object, found {Describe(root)}");
        }

        // Everything is converted before the first assignment, so a bad value deep in the document
        // cannot leave the target half updated.
        var assignments = ReadFields(root, ShapeOf(target.GetType()), FieldPath.Root);
        // Assignments run in document order, so for a key given twice the later value wins:
        // {"Time":1,"Time":2} leaves 2.
        foreach (var (field, value) in assignments)
        {
            field.SetValue(target, value);
        }
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, s_ReadOptions);
        }
        catch (JsonException e)
        {
            // Only the position: the reader's own message quotes the text around the error.
            throw new JsonMappingException(
                string.Empty,
                $"the text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    /// <summary>
    /// Converts without touching any target: the caller gets field and value pairs and decides when
    /// to assign them. That separation is what lets Overwrite leave its target alone on failure.
    /// </summary>
    private static List<(FieldInfo Field, object? Value)> ReadFields(JsonElement element, RecordShape shape, FieldPath path)
    {
        var assignments = new List<(FieldInfo, object?)>();
        foreach (var property in element.EnumerateObject())
        {
            // The value under an unknown key is not converted, so it can have any form without
            // causing an error.
            if (shape.ByName.TryGetValue(property.Name, out var field))
            {
                // A repeated key adds a second pair, and both values must fit the field even
                // though the first is overwritten.
                assignments.Add((field, ReadValue(property.Value, field.FieldType, path.Field(property.Name))));
            }
        }

        return assignments;
    }

    /// <summary>
    /// Fields are assigned straight away here, unlike in Overwrite, because the instance is new: if
    /// a later value fails, it is dropped before anything refers to it. Absent keys keep what the
    /// constructor set, not what the record previously in the field held.
    /// </summary>
    private static object CreateRecord(JsonElement element, Type type, FieldPath path)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (field, value) in ReadFields(element, ShapeOf(type), path))
        {
            field.SetValue(record, value);
        }

        return record;
    }

    /// <summary>
    /// The declared type decides what is accepted. A JSON null becomes an empty string, list or
    /// array, a freshly constructed record, or a null nullable; for numbers, booleans and enums it
    /// is a mismatch. The boxed result must have exactly the type named by the shape, since the
    /// field, list and array setters reject others.
    /// </summary>
    private static object? ReadValue(JsonElement element, Type type, FieldPath path)
    {
        var shape = ValueShapeOf(type);
        switch (shape.Kind)
        {
            case ValueKind.String:
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.Null => string.Empty,
                    _ => throw Mismatch(path, "a string", element),
                };

            case ValueKind.Boolean:
                return element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", element),
                };

            case ValueKind.Int32:
                // The limits passed in guarantee that the cast loses nothing.
                return (int)ReadInteger(element, int.MinValue, int.MaxValue, path);

            case ValueKind.Int64:
                return ReadInteger(element, long.MinValue, long.MaxValue, path);

            case ValueKind.Single:
                {
                    // Read as a double and then narrowed, so the range has to be checked again:
                    // 1e39 is a finite double but becomes infinity as a float and is refused. A
                    // value too small for a float, such as 1e-50, quietly becomes 0.
                    var number = ReadFloatingPoint(element, path);
                    var single = (float)number;
                    return float.IsFinite(single) ? single : throw new JsonMappingException(path.ToString(), $"{Describe(element)} is too large for a float");
                }

            case ValueKind.Double:
                return ReadFloatingPoint(element, path);

            case ValueKind.Enum:
                return ReadEnum(element, type, path);

            case ValueKind.Nullable:
                // The underlying value is returned boxed as itself; reflection wraps it when it
                // sets a nullable field.
                return element.ValueKind == JsonValueKind.Null ? null : ReadValue(element, shape.Element!, path);

            case ValueKind.Record:
                return element.ValueKind switch
                {
                    JsonValueKind.Object => CreateRecord(element, type, path),
                    JsonValueKind.Null => Activator.CreateInstance(type)!,
                    _ => throw Mismatch(path, "an object", element),
                };

            case ValueKind.List:
                {
                    // The concrete list type is known only at run time, so it is filled through
                    // the non-generic interface, whose Add checks the type of each item.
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

            case ValueKind.Array:
                {
                    if (element.ValueKind == JsonValueKind.Null)
                    {
                        return Array.CreateInstance(shape.Element!, 0);
                    }

                    if (element.ValueKind != JsonValueKind.Array)
                    {
                        throw Mismatch(path, "an array", element);
                    }

                    // The length is taken from the document up front because an array cannot grow
                    // while it is filled.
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
                // Reached only when the document has a value for such a field, so a record with an
                // unsupported field can still be read from text that leaves its key out. ToJson
                // visits all mapped fields and fails on it regardless.
                throw Unsupported(path, type);
        }
    }

    /// <summary>
    /// Accepts whole numbers however they are written: 3, 3.0 and 1e3 all pass. 3.5 fails as "an
    /// integer", while 3000000000 for an int and 1e30 for a long are whole but too large and get
    /// the range message at the end.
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
            // There is no else: a whole number outside the limits drops through to the range
            // message below.
            if (whole >= min && whole <= max)
            {
                return whole;
            }
        }
        else if (!element.TryGetDouble(out var approximate) || Math.Floor(approximate) != approximate)
        {
            // Neither exact reading worked, so the double decides between the two messages. 3.5
            // differs from its floor and ends here; 1e30 equals its floor and goes on to the range
            // message.
            throw Mismatch(path, "an integer", element);
        }

        throw new JsonMappingException(
            path.ToString(),
            $"expected an integer from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {Describe(element)}");
    }

    /// <summary>
    /// The range is compared before the cast because converting a decimal beyond the limits of long
    /// throws. On false, the out value is 0 and carries no meaning.
    /// </summary>
    private static bool IsWhole(decimal value, out long whole)
    {
        whole = 0;
        if (decimal.Truncate(value) != value || value < long.MinValue || value > long.MaxValue)
        {
            // A fraction is refused later as "not an integer"; a huge whole number as "out of range".
            return false;
        }

        whole = (long)value;
        return true;
    }

    /// <summary>
    /// Integers are accepted too, since JSON has a single number type. A quoted "1.5" is refused as
    /// a string.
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

    /// <summary>
    /// Takes a name in its exact case, or a number. The number must be a defined value unless the
    /// enum is marked as flags, in which case any number that fits the underlying type passes, so
    /// combinations can be read.
    /// </summary>
    private static object ReadEnum(JsonElement element, Type type, FieldPath path)
    {
        var names = Enum.GetNames(type);
        var expected = $"one of {string.Join(", ", names)} or its number";
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            // The name is looked up before parsing because Enum.Parse alone would also take a
            // quoted number such as "1" or a comma-separated list of names.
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
                // Throws when the number does not fit the enum's storage, for instance 300 or -1
                // for an enum based on byte. Without this step, Enum.ToObject would cut the number
                // down to fit and might hit a defined value by accident.
                raw = Convert.ChangeType(number, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new JsonMappingException(path.ToString(), $"expected {expected}, found {Describe(element)}");
            }

            var value = Enum.ToObject(type, raw);
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), inherit: false))
            {
                return value;
            }

            throw new JsonMappingException(path.ToString(), $"expected {expected}, found {Describe(element)}");
        }

        throw Mismatch(path, expected, element);
    }

    /// <summary>
    /// The set holds the records being written between the top level and this one, so a failed Add
    /// means that the record is its own ancestor.
    /// </summary>
    private static void WriteRecord(Utf8JsonWriter writer, object record, FieldPath path, HashSet<object> open)
    {
        if (!open.Add(record))
        {
            throw new JsonMappingException(path.ToString(), "the record contains itself");
        }

        writer.WriteStartObject();
        // Uses the run-time type, so a derived record held in a field of its base type is written
        // with the derived fields as well. Reading creates the declared type and ignores those
        // extra keys.
        foreach (var field in ShapeOf(record.GetType()).InOrder)
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(record), field.FieldType, path.Field(field.Name), open);
        }

        writer.WriteEndObject();
        // Taken out again so that the same record may appear in two sibling fields; it is then
        // written twice, which is not a cycle.
        open.Remove(record);
    }

    /// <summary>
    /// A null is written as null for any supported type. It does not survive a round trip
    /// everywhere: a null string, list or array comes back empty, and a null record comes back as a
    /// new instance.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type, FieldPath path, HashSet<object> open)
    {
        var shape = ValueShapeOf(type);
        if (value is null)
        {
            // Checked even for null, so whether a type can be written does not depend on the value
            // the field happens to hold.
            if (shape.Kind == ValueKind.Unsupported)
            {
                throw Unsupported(path, type);
            }

            writer.WriteNullValue();
            return;
        }

        switch (shape.Kind)
        {
            case ValueKind.String:
                writer.WriteStringValue((string)value);
                break;
            case ValueKind.Boolean:
                writer.WriteBooleanValue((bool)value);
                break;
            case ValueKind.Int32:
                writer.WriteNumberValue((int)value);
                break;
            case ValueKind.Int64:
                writer.WriteNumberValue((long)value);
                break;
            case ValueKind.Single:
                // Kept as a float instead of being widened, so that 0.1f is written as 0.1 and not
                // with the extra digits of its double form.
                writer.WriteNumberValue(float.IsFinite((float)value) ? (float)value : throw NotFinite(path));
                break;
            case ValueKind.Double:
                writer.WriteNumberValue(double.IsFinite((double)value) ? (double)value : throw NotFinite(path));
                break;
            case ValueKind.Enum:
                // By name where there is one, so the file stays readable and survives renumbering.
                var name = Enum.GetName(type, value);
                // A combination of flags usually has no single name: flags 1 and 4 together are
                // written as 5, which ReadEnum accepts for a flags enum.
                if (name is null)
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteStringValue(name);
                }

                break;
            case ValueKind.Nullable:
                // Boxing a nullable yields either null, handled above, or the plain underlying
                // value, so the value already matches the element type.
                WriteValue(writer, value, shape.Element!, path, open);
                break;
            case ValueKind.Record:
                WriteRecord(writer, value, path, open);
                break;
            case ValueKind.List:
            case ValueKind.Array:
                writer.WriteStartArray();
                var index = 0;
                // Lists and arrays are not entered in the set of open records. Each step into a
                // collection moves to its element type, so a cycle has to pass through a record
                // and is caught there.
                foreach (var item in (IEnumerable)value)
                {
                    WriteValue(writer, item, shape.Element!, path.Index(index++), open);
                }

                writer.WriteEndArray();
                break;
            default:
                throw Unsupported(path, type);
        }
    }

    private static RecordShape ShapeOf(Type type) => s_Shapes.GetOrAdd(type, static t => new RecordShape(t));

    private static ValueShape ValueShapeOf(Type type) => s_ValueShapes.GetOrAdd(type, ValueShape.For);

    /// <summary>
    /// Like the two helpers below, this returns the exception for the caller to throw, which lets
    /// it stand in a switch expression and shows the compiler that the branch ends.
    /// </summary>
    private static JsonMappingException Mismatch(FieldPath path, string expected, JsonElement found) =>
        new(path.ToString(), $"expected {expected}, found {Describe(found)}");

    private static JsonMappingException Unsupported(FieldPath path, Type type) =>
        new(path.ToString(), $"fields of type {type.Name} are not supported");

    private static JsonMappingException NotFinite(FieldPath path) =>
        new(path.ToString(), "NaN and infinity cannot be written as JSON");

    /// <summary>What was found, for a message; a text is never quoted, as it may be anything up to a secret.</summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => Shorten(element.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => element.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps a message short when a number in the document has hundreds of digits: a text of 45
    /// characters becomes its first 40 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Classifies the declared type of a field, whereas JsonValueKind tells what the document
    /// holds. ReadValue matches one against the other.
    /// </summary>
    private enum ValueKind
    {
        Unsupported,
        String,
        Boolean,
        Int32,
        Int64,
        Single,
        Double,
        Enum,
        Nullable,
        Record,
        List,
        Array,
    }

    /// <summary>
    /// Element is the underlying type of a nullable or the item type of a list or array. It is null
    /// for the other kinds, so it may be used only in those three branches.
    /// </summary>
    private sealed record ValueShape(ValueKind Kind, Type? Element = null)
    {
        public static ValueShape For(Type type)
        {
            if (type == typeof(string))
            {
                return new(ValueKind.String);
            }

            if (type == typeof(bool))
            {
                return new(ValueKind.Boolean);
            }

            if (type == typeof(int))
            {
                return new(ValueKind.Int32);
            }

            if (type == typeof(long))
            {
                return new(ValueKind.Int64);
            }

            if (type == typeof(float))
            {
                return new(ValueKind.Single);
            }

            if (type == typeof(double))
            {
                return new(ValueKind.Double);
            }

            if (type.IsEnum)
            {
                return new(ValueKind.Enum);
            }

            if (Nullable.GetUnderlyingType(type) is { } underlying)
            {
                return new(ValueKind.Nullable, underlying);
            }

            // One-dimensional arrays only. int[][] works, as its items are again such arrays, but
            // int[,] ends up unsupported.
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return new(ValueKind.Array, type.GetElementType());
            }

            // Matches List itself and not classes derived from it. The item type is not examined
            // here, so a List<byte> counts as a list: [] can be read into it, while [1] fails at
            // item 0 as unsupported.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return new(ValueKind.List, type.GetGenericArguments()[0]);
            }

            // The public parameterless constructor is required because reading creates the
            // instance through it. Excluding enumerable classes keeps dictionaries and other
            // collections from being treated as records with hardly any fields. Structs other than
            // those handled above fall through as well.
            if (type.IsClass && !type.IsAbstract && !typeof(IEnumerable).IsAssignableFrom(type)
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                return new(ValueKind.Record);
            }

            return new(ValueKind.Unsupported);
        }
    }

    /// <summary>The mapped fields of one record type, found once by reflection.</summary>
    private sealed class RecordShape
    {
        /// <summary>
        /// Reflection promises no order for fields, so they are sorted: base classes first, then by
        /// metadata token, which follows the declaration order within one class. Properties, static
        /// fields and constants are not mapped.
        /// </summary>
        public RecordShape(Type type)
        {
            // Readonly fields belong to the constructor, not to the document.
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly)
                .OrderBy(f => Depth(f.DeclaringType!))
                .ThenBy(f => f.MetadataToken)
                .ToList();

            // A field hidden with "new" in a derived record wins over the base one of the same name.
            ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Relies on the base-first order: the field of the derived class comes later and
            // replaces the base entry.
            foreach (var field in fields)
            {
                ByName[field.Name] = field;
            }

            // Leaves out the hidden base fields, so no name is written twice into one JSON object.
            InOrder = fields.Where(f => ByName[f.Name] == f).ToArray();
        }

        public Dictionary<string, FieldInfo> ByName { get; }

        public FieldInfo[] InOrder { get; }

        /// <summary>
        /// Counts the ancestors: 1 for a class deriving directly from object, 2 for a class derived
        /// from that one.
        /// </summary>
        private static int Depth(Type type)
        {
            var depth = 0;
            for (var t = type.BaseType; t is not null; t = t.BaseType)
            {
                depth++;
            }

            return depth;
        }
    }

    /// <summary>A field path built only as far as needed and turned into text only for a message.</summary>
    private sealed class FieldPath
    {
        /// <summary>
        /// The start of each path and the only node without a parent. Nodes do not change after
        /// construction, so all calls and threads can share it.
        /// </summary>
        public static readonly FieldPath Root = new(null, null, -1);

        private readonly FieldPath? m_Parent;
        private readonly string? m_Name;
        /// <summary>
        /// Has a meaning only when m_Name is null and there is a parent; otherwise it is -1.
        /// </summary>
        private readonly int m_Index;

        private FieldPath(FieldPath? parent, string? name, int index)
        {
            m_Parent = parent;
            m_Name = name;
            m_Index = index;
        }

        /// <summary>
        /// Makes a child that points back to this node and leaves this node as it was, so sibling
        /// fields can grow from the same parent.
        /// </summary>
        public FieldPath Field(string name) => new(this, name, -1);

        public FieldPath Index(int index) => new(this, null, index);

        /// <summary>
        /// Builds the text from the root down. For the field Time of the third item in Keys, the
        /// steps give "", "Keys", "Keys[2]" and "Keys[2].Time".
        /// </summary>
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

            // A name directly below the root gets no dot in front.
            return parent.Length == 0 ? m_Name : parent + "." + m_Name;
        }
    }
}
