using System.Globalization;
using System.Text;

namespace Engine.Configuration;

/// <summary>
/// One property of a <see cref="Settings"/> record with the names and rules its <see cref="SettingInfo"/>
/// gives it. A program's own setting reads and writes its property on the program's derived record.
/// </summary>
public sealed class SettingDefinition
{
    private static readonly string[] s_TrueWords = ["true", "1", "yes"];
    private static readonly string[] s_FalseWords = ["false", "0", "no"];

    private readonly Func<Settings, object?> m_Get;
    private readonly Action<Settings, object?> m_Set;

    private SettingDefinition(SettingInfo info, SettingKind kind, bool nullable, Func<Settings, object?> get, Action<Settings, object?> set)
    {
        Info = info;
        Kind = kind;
        AcceptsNull = nullable;
        m_Get = get;
        m_Set = set;
        Option = "--" + info.Name;
        EnvironmentVariable = SettingsLoader.EnvironmentPrefix + AsciiUpper(info.Name.Replace('-', '_'));
        JsonKey = CamelCase(info.Name);
    }

    public SettingInfo Info { get; }

    internal SettingKind Kind { get; }

    internal bool AcceptsNull { get; }

    public string Option { get; }

    public string EnvironmentVariable { get; }

    public string JsonKey { get; }

    internal bool Secret => Info.Secret;

    internal static bool IsBooleanWord(string text) =>
        s_TrueWords.Contains(text, StringComparer.OrdinalIgnoreCase) || s_FalseWords.Contains(text, StringComparer.OrdinalIgnoreCase);

    // NOTE: one factory per kind rather than one generic over the property's type: the settings are
    // read before the window opens, and a generic over int? is compiled at run time, the first use of
    // the compiler in the process.

    public static SettingDefinition Text(SettingInfo info, Func<Settings, string> get, Action<Settings, string> set) =>
        new(info, SettingKind.Text, false, settings => get(settings), (settings, value) => set(settings, (string)value!));

    /// <summary>A text that can be "not set" (null); an empty text sets it so.</summary>
    public static SettingDefinition OptionalText(SettingInfo info, Func<Settings, string?> get, Action<Settings, string?> set) =>
        new(info, SettingKind.Text, true, settings => get(settings), (settings, value) => set(settings, (string?)value));

    public static SettingDefinition Flag(SettingInfo info, Func<Settings, bool> get, Action<Settings, bool> set) =>
        new(info, SettingKind.Boolean, false, settings => get(settings), (settings, value) => set(settings, (bool)value!));

    public static SettingDefinition Number(SettingInfo info, Func<Settings, int> get, Action<Settings, int> set) =>
        new(info, SettingKind.Integer, false, settings => get(settings), (settings, value) => set(settings, (int)value!));

    /// <summary>A whole number that can be "not set" (null).</summary>
    public static SettingDefinition OptionalNumber(SettingInfo info, Func<Settings, int?> get, Action<Settings, int?> set) =>
        new(info, SettingKind.Integer, true, settings => get(settings), (settings, value) => set(settings, (int?)value));

    internal object? GetValue(Settings settings) => m_Get(settings);

    internal void SetValue(Settings settings, object? value) => m_Set(settings, value);

    /// <summary>
    /// The value a text stands for. An empty text means "not set" for a setting that can be null.
    /// </summary>
    /// <param name="source">Where the text came from, for the message: "--frames", "ARVIEWER_FRAMES".</param>
    internal object? Parse(string text, string source)
    {
        if (text.Length == 0 && AcceptsNull)
        {
            return null;
        }

        switch (Kind)
        {
            case SettingKind.Boolean:
                if (s_TrueWords.Contains(text, StringComparer.OrdinalIgnoreCase))
                {
                    return true;
                }

                if (s_FalseWords.Contains(text, StringComparer.OrdinalIgnoreCase))
                {
                    return false;
                }

                throw Invalid(source, text, "is not true or false (use true/false, 1/0 or yes/no)");

            case SettingKind.Integer:
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                {
                    throw Invalid(source, text, "is not a whole number");
                }

                return CheckInteger(number, source);

            default:
                if (Info.AllowedValues is { } allowed)
                {
                    var match = allowed.FirstOrDefault(a => string.Equals(a, text, StringComparison.OrdinalIgnoreCase));
                    return match ?? throw Invalid(source, text, "is not one of " + string.Join(", ", allowed));
                }

                return text;
        }
    }

    internal int CheckInteger(int number, string source) =>
        number >= Info.Minimum
            ? number
            : throw Invalid(source, number.ToString(CultureInfo.InvariantCulture), $"is less than {Info.Minimum.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>"source: "value" problem", or without the value for a secret.</summary>
    internal SettingsException Invalid(string source, string value, string problem) =>
        new(Secret ? $"{source}: the value {problem}" : $"{source}: \"{value}\" {problem}");

    /// <summary>The value as the description of the settings shows it.</summary>
    internal string Display(Settings settings)
    {
        var value = GetValue(settings);
        if (Secret)
        {
            return value is string { Length: > 0 } ? "(set)" : "(not set)";
        }

        return value switch
        {
            null => "(default)",
            string text => "\"" + Settings.SafeText(text) + "\"",
            bool flag => flag ? "true" : "false",
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>Capitals of a name made of ASCII letters, digits and underscores, without the culture data a general upper-casing loads.</summary>
    private static string AsciiUpper(string name) =>
        string.Create(name.Length, name, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = AsciiUpper(source[i]);
            }
        });

    private static char AsciiUpper(char c) => char.IsAsciiLetterLower(c) ? (char)(c - ('a' - 'A')) : c;

    private static string CamelCase(string dashed)
    {
        var builder = new StringBuilder(dashed.Length);
        var upper = false;
        foreach (var c in dashed)
        {
            if (c == '-')
            {
                upper = true;
                continue;
            }

            builder.Append(upper ? AsciiUpper(c) : c);
            upper = false;
        }

        return builder.ToString();
    }
}
