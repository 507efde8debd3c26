/*
 * Turns script text into the ordered steps that ScriptDriver runs. Parse cuts the text into lines,
 * has Split break each into words, and checks the first word and the argument count against
 * s_Arity. The first bad line throws, so no partial list is returned; what the arguments mean is
 * checked only when a step runs.
 */
namespace Engine.Automation;

/// <summary>
/// Reads automation scripts: one step per line, blank lines and lines starting with "#" ignored.
/// An argument with spaces is written in double quotes.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Argument counts exclude the command itself. ScriptDriver.Run indexes its arguments relying
    /// on these minimums, so a new command needs an entry here and a case there.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> s_Arity = new(StringComparer.Ordinal)
    {
        ["click"] = (1, 1),
        ["call"] = (2, 3),
        ["wait-log"] = (1, 2),
        ["wait-active"] = (2, 3),
        ["wait-frames"] = (1, 1),
        ["wait"] = (1, 1),
        ["key"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["expect"] = (2, 5),
        ["dump-layout"] = (1, 1),
        ["resize"] = (2, 2),
        ["log"] = (1, 1),
        ["quit"] = (0, 0),
        ["fault"] = (0, 0),
    };

    /// <summary>Throws <see cref="FormatException"/> naming the line of the first bad step.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }

            var words = Split(text, i + 1);
            var command = words[0];
            if (!s_Arity.TryGetValue(command, out var arity))
            {
                throw new FormatException($"Script line {i + 1}: unknown step \"{command}\" (known: {string.Join(", ", s_Arity.Keys)}).");
            }

            var arguments = words.Skip(1).ToArray();
            if (arguments.Length < arity.Min || arguments.Length > arity.Max)
            {
                throw new FormatException($"Script line {i + 1}: \"{command}\" takes {(arity.Min == arity.Max ? arity.Min.ToString() : $"{arity.Min} to {arity.Max}")} argument(s), not {arguments.Length}.");
            }

            // The trimmed line is kept because the step's ToString quotes it in the driver's
            // failure message.
            steps.Add(new ScriptStep(i + 1, command, arguments, text));
        }

        return steps;
    }

    /// <summary>
    /// A quote only toggles whether whitespace separates words and is itself dropped, so click
    /// "Main Menu/Play" gives two words, click and Main Menu/Play.
    /// </summary>
    private static List<string> Split(string text, int line)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        foreach (var c in text)
        {
            if (c == '"')
            {
                quoted = !quoted;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                // Skips the empty words that repeated spaces would otherwise produce.
                if (current.Length > 0)
                {
                    words.Add(current.ToString());
                    current.Clear();
                }
            }
            else
            {
                current.Append(c);
            }
        }

        if (quoted)
        {
            throw new FormatException($"Script line {line}: a quote is not closed.");
        }

        // The text arrives trimmed, so no whitespace follows the last word to flush it inside the
        // loop.
        if (current.Length > 0)
        {
            words.Add(current.ToString());
        }

        return words;
    }
}
