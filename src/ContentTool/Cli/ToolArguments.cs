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
          ContentTool publish --site DIR --server URL --admin-token-file FILE
              Uploads the site built in DIR to the content server at URL (https, or http on this
              machine), which makes it the app's current release at once and keeps the earlier ones.
              FILE holds the server's admin token (not the devices' access token).
          ContentTool rollback --release ID --server URL --admin-token-file FILE
              Makes a release the server keeps its app's current one again.
          ContentTool --help
              Shows this text.
        """;

    private ToolArguments(string command)
    {
        Command = command;
    }

    /// <summary>"build", "demo", "publish", "rollback" or "help".</summary>
    public string Command { get; }

    public string? Source { get; private set; }

    public string? Output { get; private set; }

    public string Platform { get; private set; } = Building.SiteBuilder.DefaultPlatform;

    public string? Site { get; private set; }

    public string? Server { get; private set; }

    public string? AdminTokenFile { get; private set; }

    public string? Release { get; private set; }

    /// <summary>The parsed arguments, or null with one sentence in <paramref name="error"/>.</summary>
    public static ToolArguments? Parse(IReadOnlyList<string> args, out string error)
    {
        error = string.Empty;
        if (args.Count == 0)
        {
            error = "Name a command: build, demo, publish, rollback or --help.";
            return null;
        }

        if (args.Any(a => a is "--help" or "-h" or "help"))
        {
            return new ToolArguments("help");
        }

        var parsed = new ToolArguments(args[0]);
        if (parsed.Command is not ("build" or "demo" or "publish" or "rollback"))
        {
            error = $"Unknown command \"{args[0]}\"; the commands are build, demo, publish and rollback.";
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
                case "--out" when parsed.Command is "build" or "demo": parsed.Output = value; break;
                case "--site" when parsed.Command == "publish": parsed.Site = value; break;
                case "--release" when parsed.Command == "rollback": parsed.Release = value; break;
                case "--server" when parsed.Command is "publish" or "rollback": parsed.Server = value; break;
                case "--admin-token-file" when parsed.Command is "publish" or "rollback": parsed.AdminTokenFile = value; break;
                default:
                    error = $"The {parsed.Command} command has no option {name}.";
                    return null;
            }
        }

        error = parsed.Command switch
        {
            "build" when parsed.Output is null || parsed.Source is null => "The build command needs --source DIR and --out DIR.",
            "demo" when parsed.Output is null => "The demo command needs --out DIR.",
            "publish" when parsed.Site is null || parsed.Server is null || parsed.AdminTokenFile is null =>
                "The publish command needs --site DIR, --server URL and --admin-token-file FILE.",
            "rollback" when parsed.Release is null || parsed.Server is null || parsed.AdminTokenFile is null =>
                "The rollback command needs --release ID, --server URL and --admin-token-file FILE.",
            _ => string.Empty,
        };
        if (error.Length > 0)
        {
            return null;
        }

        return parsed;
    }
}
