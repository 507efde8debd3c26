using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Platform;

namespace Engine.Configuration;

/// <summary>
/// Builds the <see cref="Settings"/> from, lowest priority first: the defaults, viewer.json files,
/// ARVIEWER_* environment variables and command-line options.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "viewer.json";
    public const string EnvironmentPrefix = "ARVIEWER_";

    // Tokens shorter than this are not worth hiding and would mangle every message they occur in.
    private const int ShortestHiddenSecret = 4;

    /// <summary>
    /// Loads the record <paramref name="create"/> makes, with every setting it lists, from this process's
    /// command line, environment and the usual viewer.json places.
    /// </summary>
    public static Settings LoadForProcess(IReadOnlyList<string> args, Func<Settings> create)
    {
        var environment = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            environment[(string)entry.Key] = (string?)entry.Value;
        }

        return Load(args, DefaultConfigFiles(environment), environment, create);
    }

    /// <summary>
    /// viewer.json beside the program, then in $XDG_CONFIG_HOME/arviewer (or ~/.config/arviewer); the later one wins.
    /// </summary>
    public static IReadOnlyList<string> DefaultConfigFiles(IDictionary<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return [Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(UserFolders.ConfigHome(environment), "arviewer", FileName)];
    }

    /// <summary>Merges every source onto the engine's defaults and checks the result.</summary>
    /// <inheritdoc cref="Load(IReadOnlyList{string}, IReadOnlyList{string}, IDictionary{string, string?}, Func{Settings})"/>
    public static Settings Load(IReadOnlyList<string> args, IReadOnlyList<string> configFiles, IDictionary<string, string?> environment) =>
        Load(args, configFiles, environment, static () => new Settings());

    /// <summary>Merges every source onto the defaults of the record <paramref name="create"/> makes and checks the result.</summary>
    /// <param name="args">The command line without the program name.</param>
    /// <param name="configFiles">viewer.json candidates, lowest priority first; missing ones are skipped.</param>
    /// <param name="environment">The environment variables; only ARVIEWER_* ones are read.</param>
    /// <param name="create">A new record at its defaults; its <see cref="Settings.Definitions"/> are the settings read.</param>
    /// <exception cref="SettingsException">A value does not parse, an option is unknown or lacks its value, a file is not valid JSON, or the result breaks a rule.</exception>
    public static Settings Load(IReadOnlyList<string> args, IReadOnlyList<string> configFiles, IDictionary<string, string?> environment, Func<Settings> create)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(configFiles);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(create);

        var settings = create();
        var table = settings.Definitions;

        // Help and the version must work even when a file or variable is broken.
        if (CommandLineReader.AsksForHelp(args))
        {
            settings.HelpRequested = true;
            return settings;
        }

        if (CommandLineReader.AsksForVersion(args))
        {
            settings.VersionRequested = true;
            return settings;
        }

        var documents = new List<(string Path, JsonDocument Document)>();
        var secrets = new List<string>();
        try
        {
            foreach (var path in configFiles)
            {
                if (ReadFile(path) is { } document)
                {
                    documents.Add((path, document));
                }
            }

            // Known before anything is parsed, so a message about any other value can still hide them.
            secrets.AddRange(FindSecrets(table, documents, environment, args));

            var origins = new Dictionary<SettingDefinition, string>();
            foreach (var (path, document) in documents)
            {
                ApplyFile(settings, table, path, document, origins);
            }

            ApplyEnvironment(settings, table, environment, origins);
            ApplyCommandLine(settings, table, args, origins);
            Validate(settings, origins);
            // NOTE: loops rather than queries here and in FindSecrets: this runs before the window opens,
            // and a query over tuples is compiled at run time.
            var files = new string[documents.Count];
            for (var i = 0; i < files.Length; i++)
            {
                files[i] = documents[i].Path;
            }

            settings.ConfigFiles = files;
            return settings;
        }
        catch (SettingsException e) when (secrets.Any(s => e.Message.Contains(s, StringComparison.Ordinal)))
        {
            var message = secrets.Aggregate(e.Message, (m, s) => m.Replace(s, "(access token)", StringComparison.Ordinal));
            throw new SettingsException(message);
        }
        finally
        {
            foreach (var (_, document) in documents)
            {
                document.Dispose();
            }
        }
    }

    /// <summary>The text --help shows for every setting of <paramref name="defaults"/>, a record at its defaults.</summary>
    public static string Usage(Settings defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var rows = defaults.Definitions
            .Select(d => (
                Option: d.Kind == SettingKind.Boolean ? d.Option + " [true|false]" : d.Option + " " + (d.Info.ValueName ?? "VALUE"),
                Text: d.Info.Description + DefaultNote(d, defaults)))
            .Append((Option: SampleOption, Text: "Print a viewer.json with every setting at its default, and exit."));
        return CommandLineHelp.Format("Viewer [options]", rows, """
            Each option can also be set in the environment, as ARVIEWER_ and its name in capitals
            with underscores (ARVIEWER_API_BASE), or in viewer.json beside the program or in
            $XDG_CONFIG_HOME/arviewer/ (~/.config/arviewer/), as its name in camel case ("apiBase").
            The command line wins over the environment, which wins over the files.
            Without --log-file the log goes to $XDG_STATE_HOME/arviewer/viewer.log (~/.local/state/arviewer/).
            """);
    }

    /// <summary>The command-line word that prints <see cref="Sample"/> instead of running.</summary>
    public const string SampleOption = "--print-sample-settings";

    /// <summary>
    /// A viewer.json naming every setting of <paramref name="defaults"/> with its default value, made from
    /// the same table the loader reads, so it lists exactly what this build knows. Loaded back, it changes nothing.
    /// </summary>
    public static string Sample(Settings defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var definition in defaults.Definitions)
            {
                switch (definition.GetValue(defaults))
                {
                    case null:
                        writer.WriteNull(definition.JsonKey);
                        break;
                    case bool flag:
                        writer.WriteBoolean(definition.JsonKey, flag);
                        break;
                    case int number:
                        writer.WriteNumber(definition.JsonKey, number);
                        break;
                    case var value:
                        writer.WriteString(definition.JsonKey, (string)value);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static string DefaultNote(SettingDefinition definition, Settings defaults)
    {
        if (definition.Secret || definition.GetValue(defaults) is null or false or "")
        {
            return string.Empty;
        }

        return " (default: " + definition.Display(defaults).Trim('"') + ")";
    }

    private static JsonDocument? ReadFile(string path)
    {
        byte[] content;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: the settings file could not be read ({e.Message})");
        }

        try
        {
            return JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            // Only the position: the reader's own message can quote the file, token and all.
            throw new SettingsException($"{path}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    private static List<string> FindSecrets(
        IReadOnlyList<SettingDefinition> table, List<(string Path, JsonDocument Document)> documents, IDictionary<string, string?> environment, IReadOnlyList<string> args)
    {
        var found = new List<string>();
        foreach (var definition in table.Where(d => d.Secret))
        {
            foreach (var (_, document) in documents)
            {
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty(definition.JsonKey, out var value)
                    && value.ValueKind == JsonValueKind.String)
                {
                    found.Add(value.GetString()!);
                }
            }

            if (environment.TryGetValue(definition.EnvironmentVariable, out var variable) && variable is not null)
            {
                found.Add(variable);
            }

            for (var i = 0; i < args.Count; i++)
            {
                if (args[i] == definition.Option && i + 1 < args.Count)
                {
                    found.Add(args[i + 1]);
                }
                else if (args[i].StartsWith(definition.Option + "=", StringComparison.Ordinal))
                {
                    found.Add(args[i][(definition.Option.Length + 1)..]);
                }
            }
        }

        // Longest first, so a secret that contains another is hidden whole.
        var hidden = new List<string>();
        foreach (var secret in found)
        {
            if (secret.Length >= ShortestHiddenSecret && !hidden.Contains(secret))
            {
                hidden.Add(secret);
            }
        }

        hidden.Sort((a, b) => b.Length.CompareTo(a.Length));
        return hidden;
    }

    private static void ApplyFile(Settings settings, IReadOnlyList<SettingDefinition> table, string path, JsonDocument document, Dictionary<SettingDefinition, string> origins)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsException($"{path}: the settings must be a JSON object");
        }

        foreach (var property in root.EnumerateObject())
        {
            // Keys this build does not know are left for the builds that do.
            var definition = table.FirstOrDefault(d => d.JsonKey == property.Name);
            if (definition is null)
            {
                continue;
            }

            var source = $"{path}: {definition.JsonKey}";
            definition.SetValue(settings, FromJson(definition, property.Value, source));
            origins[definition] = source;
        }
    }

    private static object? FromJson(SettingDefinition definition, JsonElement value, string source)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return definition.Parse(value.GetString()!, source);
            case JsonValueKind.Null when definition.AcceptsNull:
                return null;
            case JsonValueKind.True or JsonValueKind.False when definition.Kind == SettingKind.Boolean:
                return value.GetBoolean();
            case JsonValueKind.Number when definition.Kind == SettingKind.Integer:
                if (!value.TryGetInt32(out var number))
                {
                    throw definition.Invalid(source, value.GetRawText(), "is not a whole number");
                }

                return definition.CheckInteger(number, source);
            default:
                var expected = definition.Kind switch
                {
                    SettingKind.Boolean => "true or false",
                    SettingKind.Integer => "a whole number",
                    _ => "a text",
                };
                var found = value.ValueKind switch
                {
                    JsonValueKind.Object => "an object",
                    JsonValueKind.Array => "an array",
                    JsonValueKind.Null => "null",
                    JsonValueKind.Number => "a number",
                    _ => "true or false",
                };
                throw new SettingsException($"{source}: expected {expected}, found {found}");
        }
    }

    private static void ApplyEnvironment(Settings settings, IReadOnlyList<SettingDefinition> table, IDictionary<string, string?> environment, Dictionary<SettingDefinition, string> origins)
    {
        // Unknown ARVIEWER_* variables are ignored: other versions of the viewer may share the environment.
        foreach (var definition in table)
        {
            if (environment.TryGetValue(definition.EnvironmentVariable, out var text) && text is not null)
            {
                definition.SetValue(settings, definition.Parse(text, definition.EnvironmentVariable));
                origins[definition] = definition.EnvironmentVariable;
            }
        }
    }

    private static void ApplyCommandLine(Settings settings, IReadOnlyList<SettingDefinition> table, IReadOnlyList<string> args, Dictionary<SettingDefinition, string> origins)
    {
        var options = CommandLineReader.Read(args, 0, option => FormOf(table, option), out var error) ?? throw new SettingsException(error);
        foreach (var (option, text) in options)
        {
            var definition = Find(table, option)!;
            definition.SetValue(settings, definition.Parse(text, option));
            origins[definition] = option;
        }
    }

    private static OptionForm FormOf(IReadOnlyList<SettingDefinition> table, string option) => Find(table, option) switch
    {
        null => OptionForm.Unknown,
        { Kind: SettingKind.Boolean } => OptionForm.Switch,
        _ => OptionForm.WithValue,
    };

    private static SettingDefinition? Find(IReadOnlyList<SettingDefinition> table, string option)
    {
        foreach (var definition in table)
        {
            if (definition.Option == option)
            {
                return definition;
            }
        }

        return null;
    }

    private static void Validate(Settings settings, Dictionary<SettingDefinition, string> origins)
    {
        if (settings.ApiBaseUrl.Length == 0)
        {
            return;
        }

        var source = origins.FirstOrDefault(o => o.Key.Info.Name == "api-base").Value ?? "api-base";
        var shown = Settings.SafeText(settings.ApiBaseUrl);
        if (!Uri.TryCreate(settings.ApiBaseUrl, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            throw new SettingsException($"{source}: \"{shown}\" is not an absolute http or https address.");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new SettingsException(
                $"{source}: \"{shown}\" must use https; plain http is allowed only for this machine (localhost, 127.0.0.0/8 or ::1).");
        }
    }

    private static bool IsLoopback(Uri uri) =>
        string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address));
}
