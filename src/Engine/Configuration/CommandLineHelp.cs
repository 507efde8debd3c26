using System.Text;

namespace Engine.Configuration;

/// <summary>The one layout of every program's --help: the usage line, then the options in two columns.</summary>
public static class CommandLineHelp
{
    /// <summary>The rows every program ends its options with.</summary>
    public static IReadOnlyList<(string Option, string Text)> StandardRows { get; } =
    [
        ("-h, --help", "Show this text and exit."),
        ("--version", "Show the version and exit."),
    ];

    /// <param name="usage">The lines after "Usage: ", such as "Viewer [options]".</param>
    /// <param name="rows">The program's own options; <see cref="StandardRows"/> follow them.</param>
    /// <param name="footer">Paragraphs after the options, or null.</param>
    public static string Format(string usage, IEnumerable<(string Option, string Text)> rows, string? footer = null)
    {
        ArgumentNullException.ThrowIfNull(usage);
        ArgumentNullException.ThrowIfNull(rows);
        var all = rows.Concat(StandardRows).ToArray();
        var width = all.Max(r => r.Option.Length) + 2;
        var text = new StringBuilder();
        text.Append("Usage: ").AppendLine(usage);
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var (option, description) in all)
        {
            text.Append("  ").Append(option.PadRight(width)).AppendLine(description);
        }

        if (!string.IsNullOrEmpty(footer))
        {
            text.AppendLine();
            text.Append(footer.TrimEnd()).AppendLine();
        }

        return text.ToString();
    }
}
