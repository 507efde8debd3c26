using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Text and integer values by key, kept in one JSON file that is rewritten atomically after every change.
/// Meant for the main thread only.
/// </summary>
/// <remarks>
/// File shape: <c>{"version":1,"values":{"name":{"s":"text"},"count":{"i":5}}}</c>; the one-letter
/// property tells the kind, so a text that looks like a number stays a text.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The file's name inside the persistent data directory.</summary>
    public const string DefaultFileName = "preferences.json";

    private const int FormatVersion = 1;
    private const string TextKind = "s";
    private const string IntegerKind = "i";

    private static readonly JsonWriterOptions s_WriterOptions = new()
    {
        // The file is never embedded in a web page, so there is no reason to escape readable text.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Logger m_Log;

    // Each value is either a string or a boxed int: a key has exactly one kind at a time.
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        m_Log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The text stored under the key; "" when the key is missing or holds an integer.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) && value is string text ? text : string.Empty;
    }

    /// <summary>The integer stored under the key; 0 when the key is missing or holds a text.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) && value is int number ? number : 0;
    }

    /// <summary>Stores a text, replacing any value of either kind, and saves.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        m_Values[key] = value;
        Save();
    }

    /// <summary>Stores an integer, replacing any value of either kind, and saves.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = value;
        Save();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.ContainsKey(key);
    }

    /// <summary>Removes the key and saves; a missing key is not an error.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key and saves.</summary>
    public void DeleteAll()
    {
        m_Values.Clear();
        Save();
    }

    /// <summary>
    /// Writes all values to the file. The setters already call it; a failure to write is logged as an
    /// error and the values stay in memory, so a later change tries again.
    /// </summary>
    public void Save()
    {
        try
        {
            AtomicFile.Replace(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in m_Values)
            {
                writer.WriteStartObject(key);
                if (value is string text)
                {
                    writer.WriteString(TextKind, text);
                }
                else
                {
                    writer.WriteNumber(IntegerKind, (int)value);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not proven corrupt, so the file stays where it is.
            m_Log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); starting with no preferences.");
            return;
        }

        var problem = Parse(content, m_Values);
        if (problem is null)
        {
            return;
        }

        m_Values.Clear();
        SetAside(problem);
    }

    /// <summary>Fills <paramref name="values"/> from the file content; returns what was wrong, or null.</summary>
    private static string? Parse(byte[] content, Dictionary<string, object> values)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            // Only the position: the reader's own message may quote a piece of a stored value.
            return $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
        }

        using (document)
        {
            try
            {
                return Fill(document.RootElement, values);
            }
            catch (InvalidOperationException)
            {
                // An escaped lone surrogate is valid JSON but not a text .NET can hold.
                return "a key or text is not valid Unicode";
            }
        }
    }

    private static string? Fill(JsonElement root, Dictionary<string, object> values)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "the top level is not an object";
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
        {
            return "no version number";
        }

        if (!version.TryGetInt32(out var versionNumber) || versionNumber != FormatVersion)
        {
            return $"unsupported version {version.GetRawText()}";
        }

        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            return "no \"values\" object";
        }

        foreach (var entry in entries.EnumerateObject())
        {
            var value = ParseValue(entry.Value);
            if (value is null)
            {
                return $"the value of key \"{entry.Name}\" is neither {{\"s\": text}} nor {{\"i\": integer}}";
            }

            values[entry.Name] = value;
        }

        return null;
    }

    private static object? ParseValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        object? value = null;
        foreach (var property in element.EnumerateObject())
        {
            if (value is not null)
            {
                return null;
            }

            value = property.Name switch
            {
                TextKind when property.Value.ValueKind == JsonValueKind.String => property.Value.GetString(),
                IntegerKind when property.Value.ValueKind == JsonValueKind.Number
                    && property.Value.TryGetInt32(out var number) => number,
                _ => null,
            };
            if (value is null)
            {
                return null;
            }
        }

        return value;
    }

    private void SetAside(string problem)
    {
        var corruptPath = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath, corruptPath, overwrite: true);
            m_Log.Warning($"Preferences file {FilePath} is damaged ({problem}); it was moved to {corruptPath} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"Preferences file {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); the preferences start empty.");
        }
    }
}
