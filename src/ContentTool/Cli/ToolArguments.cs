namespace ContentTool.Cli;

/// <summary>The command line: a command and its options.</summary>
internal sealed class ToolArguments
{
    public const string Usage = """
        Usage:
          ContentTool build --source DIR --out DIR [--platform NAME]
              Turns a content source into the content server's site folder.
              DIR of --source holds catalogue.json, bundles/NAME/ (scenes/, assets/, dependencies.json)
              and files/ (copied to storage/ as they are). --platform defaults to Android.
              Names starting with '.' are skipped. A bad source changes nothing in --out.
          ContentTool demo --out DIR
              Writes the demo content source of the brochure app into a new or empty folder.
              Its trailers are made with ffmpeg (Debian package ffmpeg) and kept in
              ~/.cache/arviewer/demo-trailers; the brochure to print is files/print/.
          ContentTool check --dataset FILE.zip --camera SOURCE --out FILE.jsonl
              Runs the viewer's recogniser over a recorded video or a folder of photos (PNG,
              JPEG, in name order, 30 a second) of the printed pages, frame by frame, and
              writes one JSON object per frame (frame numbers from 0, time in seconds):
              {"frame": N, "time": S, "pages": [{"name", "status", "corners"}]}, status
              Detected, Tracked or ExtendedTracked, corners in the frame's pixels from the
              page's top-left clockwise (a page held at its last pose keeps its last corners).
              Prints per page when it was first seen, in how many frames it had a pose
              (detected or tracked) and how often it was lost.
          ContentTool --help
              Shows this text.
        """;

    private ToolArguments(string command)
    {
        Command = command;
    }

    /// <summary>"build", "demo", "check" or "help".</summary>
    public string Command { get; }

    public string? Source { get; private set; }

    public string? Output { get; private set; }

    public string? Dataset { get; private set; }

    public string? Camera { get; private set; }

    public string Platform { get; private set; } = Building.SiteBuilder.DefaultPlatform;

    /// <summary>The parsed arguments, or null with one sentence in <paramref name="error"/>.</summary>
    public static ToolArguments? Parse(IReadOnlyList<string> args, out string error)
    {
        error = string.Empty;
        if (args.Count == 0)
        {
            error = "Name a command: build, demo, check or --help.";
            return null;
        }

        if (args.Any(a => a is "--help" or "-h" or "help"))
        {
            return new ToolArguments("help");
        }

        var parsed = new ToolArguments(args[0]);
        if (parsed.Command is not ("build" or "demo" or "check"))
        {
            error = $"Unknown command \"{args[0]}\"; the commands are build, demo and check.";
            return null;
        }

        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Count)
            {
                error = $"The option {name} needs a value.";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--source" when parsed.Command == "build": parsed.Source = value; break;
                case "--platform" when parsed.Command == "build": parsed.Platform = value; break;
                case "--dataset" when parsed.Command == "check": parsed.Dataset = value; break;
                case "--camera" when parsed.Command == "check": parsed.Camera = value; break;
                case "--out": parsed.Output = value; break;
                default:
                    error = $"The {parsed.Command} command has no option {name}.";
                    return null;
            }
        }

        if (parsed.Command == "check" && (parsed.Dataset is null || parsed.Camera is null || parsed.Output is null))
        {
            error = "The check command needs --dataset FILE.zip, --camera SOURCE and --out FILE.jsonl.";
            return null;
        }

        if (parsed.Output is null || (parsed.Command == "build" && parsed.Source is null))
        {
            error = parsed.Command == "build" ? "The build command needs --source DIR and --out DIR." : "The demo command needs --out DIR.";
            return null;
        }

        return parsed;
    }
}
