/*
 * Turns an object graph into JSON through recursion between two methods. WriteRecord opens an
 * object and hands each field to WriteValue, which picks the output form from the declared type's
 * ValueShape and goes back to WriteRecord for nested records. The path grows with each field or
 * index, so an exception can say where it arose. The caller supplies the open set, which holds the
 * records currently being written.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using static Engine.Json.JsonMappingErrors;

namespace Engine.Json;

/// <summary>Writes a record's public fields as JSON by the shapes of their types.</summary>
internal static class JsonRecordWriter
{
    public static void WriteRecord(Utf8JsonWriter writer, object record, FieldPath path, HashSet<object> open)
    {
        // Add returns false when the record is already being written further up. Lists need no
        // such entry, because a cycle can only close through a record.
        if (!open.Add(record))
        {
            throw new JsonMappingException(path.ToString(), "the record contains itself");
        }

        writer.WriteStartObject();
        foreach (var field in RecordShape.Of(record.GetType()).InOrder)
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(record), field.FieldType, path.Field(field.Name), open);
        }

        writer.WriteEndObject();
        // Leaving the set lets two sibling fields share one record without it counting as a cycle.
        open.Remove(record);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type, FieldPath path, HashSet<object> open)
    {
        var shape = ValueShape.Of(type);
        if (value is null)
        {
            // An unsupported type fails even when its value is null, so the error doesn't depend
            // on the data.
            if (shape.Kind == ValueShapeKind.Unsupported)
            {
                throw Unsupported(path, type);
            }

            writer.WriteNullValue();
            return;
        }

        switch (shape.Kind)
        {
            case ValueShapeKind.String:
                writer.WriteStringValue((string)value);
                break;
            case ValueShapeKind.Boolean:
                writer.WriteBooleanValue((bool)value);
                break;
            case ValueShapeKind.Int32:
                writer.WriteNumberValue((int)value);
                break;
            case ValueShapeKind.Int64:
                writer.WriteNumberValue((long)value);
                break;
            case ValueShapeKind.Single:
                // JSON has no form for NaN or infinity; the throw comes before the number is
                // written.
                writer.WriteNumberValue(float.IsFinite((float)value) ? (float)value : throw NotFinite(path));
                break;
            case ValueShapeKind.Double:
                writer.WriteNumberValue(double.IsFinite((double)value) ? (double)value : throw NotFinite(path));
                break;
            case ValueShapeKind.Enum:
                // By name where there is one, so the file stays readable and survives renumbering.
                var name = Enum.GetName(type, value);
                // Combined flags may have no single name: with A = 1 and B = 2, the value 3 is
                // written as 3.
                if (name is null)
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteStringValue(name);
                }

                break;
            case ValueShapeKind.Nullable:
                // Boxing a nullable leaves the bare underlying value, so the casts above fit on
                // the second pass.
                WriteValue(writer, value, shape.Element!, path, open);
                break;
            case ValueShapeKind.Record:
                // WriteRecord goes by the runtime type, so a derived record's extra fields are
                // written too.
                WriteRecord(writer, value, path, open);
                break;
            case ValueShapeKind.List:
            case ValueShapeKind.Array:
                writer.WriteStartArray();
                var index = 0;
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
}
