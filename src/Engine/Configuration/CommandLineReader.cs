namespace Engine.Configuration;

/// <summary>
/// How every program of the product reads its command line: options start with --, take their value
/// as the next argument or after an equals sign (--site=DIR), and a switch stands alone or takes a
/// true/false word. --help (-h) and --version are found anywhere, before anything else is checked, so
/// they work whatever else is wrong.
/// </summary>
public static class CommandLineReader
{
    public const string HelpOption = "--help";
    public const string VersionOption = "--version";

    public static bool AsksForHelp(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Any(a => a is HelpOption or "-h");
    }

    public static bool AsksForVersion(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Any(a => a is VersionOption);
    }

    /// <summary>
    /// The options from <paramref name="start"/> on, in order, or null with one sentence in
    /// <paramref name="error"/>. Which options exist is the caller's to check; this only splits names from values.
    /// </summary>
    /// <param name="form">What an option name is; a program whose rules are more particular takes every name <see cref="OptionForm.WithValue"/> and sorts them out itself.</param>
    public static IReadOnlyList<CommandLineOption>? Read(IReadOnlyList<string> args, int start, Func<string, OptionForm> form, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(form);
        error = string.Empty;
        var options = new List<CommandLineOption>();
        for (var i = start; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                // Not quoted back: a stray argument may well be a token that lost its option.
                error = $"Unexpected command-line argument #{i + 1}: options start with -- (see --help).";
                return null;
            }

            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            var kind = form(name);
            if (kind == OptionForm.Unknown)
            {
                error = $"Unknown option {name} (see --help).";
                return null;
            }

            if (equals >= 0)
            {
                options.Add(new CommandLineOption(name, arg[(equals + 1)..]));
            }
            else if (kind == OptionForm.Switch)
            {
                // "--headless false" is read as the value it looks like.
                options.Add(new CommandLineOption(arg, i + 1 < args.Count && SettingDefinition.IsBooleanWord(args[i + 1]) ? args[++i] : "true"));
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                options.Add(new CommandLineOption(arg, args[++i]));
            }
            else
            {
                error = $"The option {arg} needs a value.";
                return null;
            }
        }

        return options;
    }
}
