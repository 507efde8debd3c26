using System.Globalization;
using System.Text;

namespace Engine.Configuration;

/// <summary>One <see cref="Settings"/> property with the names and rules its attribute gives it.</summary>
internal sealed class SettingDefinition
{
    private static readonly string[] s_TrueWords = ["true", "1", "yes"];
    private static readonly string[] s_FalseWords = ["false", "0", "no"];

    private readonly Func<Settings, object?> m_Get;
    private readonly Action<Settings, object?> m_Set;

    private SettingDefinition(SettingInfo info, Type type, bool nullable, Func<Settings, object?> get, Action<Settings, object?> set)
    {
        Info = info;
        AcceptsNull = nullable;
        m_Get = get;
        m_Set = set;
        Option = "--" + info.Name;
        EnvironmentVariable = SettingsLoader.EnvironmentPrefix + info.Name.Replace('-', '_').ToUpperInvariant();
        JsonKey = CamelCase(info.Name);
        Kind = type == typeof(bool) ? SettingKind.Boolean
            : type == typeof(int) ? SettingKind.Integer
            : type == typeof(string) ? SettingKind.Text
            : throw new InvalidOperationException($"Setting {info.Name} has type {type.Name}; only text, bool and int are supported.");
    }

    /// <summary>Every setting, in the order the usage text lists them.</summary>
    public static IReadOnlyList<SettingDefinition> All => Settings.Definitions;

    public SettingInfo Info { get; }

    public SettingKind Kind { get; }

    public bool AcceptsNull { get; }

    public string Option { get; }

    public string EnvironmentVariable { get; }

    public string JsonKey { get; }

    public bool Secret => Info.Secret;

    public static bool IsBooleanWord(string text) =>
        s_TrueWords.Contains(text, StringComparer.OrdinalIgnoreCase) || s_FalseWords.Contains(text, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A setting kept in a <see cref="Settings"/> property of type <typeparamref name="T"/>: text, bool or
    /// int, or int? (which, like a text marked <paramref name="nullable"/>, can be "not set").
    /// </summary>
    public static SettingDefinition Of<T>(SettingInfo info, Func<Settings, T> get, Action<Settings, T> set, bool nullable = false)
    {
        var underlying = Nullable.GetUnderlyingType(typeof(T));
        return new(info, underlying ?? typeof(T), nullable || underlying is not null, settings => get(settings), (settings, value) => set(settings, (T)value!));
    }

    public object? GetValue(Settings settings) => m_Get(settings);

    public void SetValue(Settings settings, object? value) => m_Set(settings, value);

    /// <summary>
    /// The value a text stands for. An empty text means "not set" for a setting that can be null.
    /// </summary>
    /// <param name="source">Where the text came from, for the message: "--frames", "ARVIEWER_FRAMES".</param>
    public object? Parse(string text, string source)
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

    public int CheckInteger(int number, string source) =>
        number >= Info.Minimum
            ? number
            : throw Invalid(source, number.ToString(CultureInfo.InvariantCulture), $"is less than {Info.Minimum.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>"source: "value" problem", or without the value for a secret.</summary>
    public SettingsException Invalid(string source, string value, string problem) =>
        new(Secret ? $"{source}: the value {problem}" : $"{source}: \"{value}\" {problem}");

    /// <summary>The value as the description of the settings shows it.</summary>
    public string Display(Settings settings)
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

            builder.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }

        return builder.ToString();
    }
}
