/*
 * Turns the words of a command line into one checked object, or into null and a sentence that says
 * what is wrong. Parse settles help and version first, then the command's name, then lets
 * CommandLineReader split the rest into names and values, and last assigns, checks and looks for
 * missing ones. The option table, the guarded cases in Parse and the usage text each describe the
 * same commands, so a new command or option has to go into all three. When Parse returns an
 * object, the options its command cannot do without are not null; the others keep null or a
 * default.
 */
using Engine.Configuration;

namespace ContentTool.Cli;

/// <summary>The command line: a command and its options.</summary>
internal sealed class ToolArguments
{
    /// <summary>
    /// CommandUsage cuts single commands out of this text, so its layout matters: a command's entry
    /// starts with two spaces, ContentTool, the name and a space, its further lines are indented
    /// deeper, and no blank line may stand inside an entry, since a blank line ends it.
    /// </summary>
    public const string Usage = """
        Usage: ContentTool COMMAND [options]

        Commands:
          ContentTool build --source DIR --out DIR [--platform NAME]
              Turns a content source into the content server's site folder.
              DIR of --source holds catalogue.json, bundles/NAME/ (scenes/, assets/, dependencies.json)
              and files/ (copied to storage/ as they are). --platform defaults to Android.
              Names starting with '.' are skipped. A bad source changes nothing in --out.
          ContentTool demo --out DIR
              Writes the demo content source of the brochure app into a new or empty folder.
              Its trailers are made with ffmpeg (Debian package ffmpeg) and kept in
              ~/.cache/arviewer/demo-trailers; the brochure to print is files/print/.
          ContentTool dataset --pages SOURCE --out FILE.zip [--width-mm N] [--min-rating N] [--allow-poor-pages]
              Makes the tracking dataset of a brochure from its pages: SOURCE is a folder of page
              pictures (PNG, JPEG; each page named after its file, in the order of the names) or a PDF
              (pages page-1, page-2, …; read with pdftoppm, Debian package poppler-utils). N is the
              printed width in millimetres (default 210); each height follows from its picture.
              A page that is not a picture, too small or too plain to recognise writes nothing.
              The pages are rated as rate does: a page rated below --min-rating (default 2) or two
              pages that could be taken for each other write nothing either, unless
              --allow-poor-pages is given, which builds with a warning for each.
          ContentTool rate --pages SOURCE [--report DIR] [--min-rating N]
              Rates from 0 to 5 how well each page will be recognised, before it is printed, and names
              the pages that could be taken for each other. --report writes an HTML page with each
              page's features, a heat map of where it is recognised from and the reasons behind a low
              rating into a new or empty folder (or one holding an earlier report). With --min-rating
              the command fails when a page is rated below N.
          ContentTool brochure --pages SOURCE --shows FILE --trailers DIR --out SRC [--name NAME] [--id N]
                  [--width-mm N] [--height-mm N] [--min-rating N] [--allow-poor-pages]
              Makes a complete brochure project in a content source for the build command: the
              pages' tracking dataset, the scene with a target per page, both page panels, the show
              list from FILE (CSV or JSON as a spreadsheet exports it; the README names its columns)
              and the trailers of DIR transcoded with ffmpeg. NAME is the project's name (default
              Brochure), N its id (default 1). Pages are N mm wide (default 210), and as high as
              --height-mm says or their pictures' proportions give. SRC is a new or empty folder, or
              one this command wrote before; bad input changes nothing in it. Poor pages stop it as
              they stop dataset, with --min-rating and --allow-poor-pages as there.
          ContentTool publish --site DIR --server URL --admin-token-file FILE
              Uploads the site built in DIR to the content server at URL (https, or http on this
              machine), which makes it the app's current release at once and keeps the earlier ones.
              FILE holds the server's admin token (not the devices' access token).
          ContentTool rollback --release ID --server URL --admin-token-file FILE
              Makes a release the server keeps its app's current one again.
          ContentTool check --dataset FILE.zip --camera SOURCE --out FILE.jsonl [--expect FILE.csv]
              Runs the viewer's recogniser over a recorded video or a folder of photos (PNG,
              JPEG, in name order, 30 a second) of the printed pages, frame by frame, and
              writes one JSON object per frame (frame numbers from 0, time in seconds):
              {"frame": N, "time": S, "pages": [{"name", "status", "corners"}]}, status
              Detected, Tracked or ExtendedTracked, corners in the frame's pixels from the
              page's top-left clockwise (a page held at its last pose keeps its last corners).
              Prints per page, under the publisher's name for it (front.png, season.pdf page 3),
              when it was first seen, in how many frames it had a pose (detected or tracked) and
              how often it was lost, and then whether every page was found. --expect names what
              was really in view: a CSV of start time, end time (seconds) and page (the publisher's
              name or the dataset's), a heading row optional; then each page is also scored on
              the frames it was in view (found, missed), the pages it was taken for and the frames
              it was reported while not in view (within a fifth of a second of its own rows it
              is not held against it); a page found in under half of its frames, taken for
              another or reported wrongly needs work.

          rate, dataset, brochure and check show their progress: one line rewritten on a
          terminal, a line per tenth into a file or a pipe. No command writes over one of its
          inputs or into an input folder; the folders an output needs are made as it is written.

          Ctrl+C or SIGTERM stops a command: the programs it started (pdftoppm, ffmpeg) are
          ended, its temporary files removed and its outputs left as they were (exit code 130
          or 143). What a run killed outright leaves is removed by a later run after an hour.

        Options:
          -h, --help  Show this text and exit.
          --version   Show the version and exit.

        Environment:
          CONTENT_TOOL_PIXEL_BUDGET   Millions of pixels the pages being decoded side by side may
                                      hold at once (default 64, about 256 MB).
          CONTENT_TOOL_DATASET_LIMIT  A lower bound than 2 GB, in bytes, for a tracking dataset.
        """;

    // The options of each command, in the order its usage names them.
    private static readonly Dictionary<string, string[]> s_Options = new(StringComparer.Ordinal)
    {
        ["build"] = ["--source", "--out", "--platform"],
        ["demo"] = ["--out"],
        ["dataset"] = ["--pages", "--out", "--width-mm", "--min-rating", Quality.PageQuality.AllowOption],
        ["rate"] = ["--pages", "--report", "--min-rating"],
        ["brochure"] = ["--pages", "--shows", "--trailers", "--out", "--name", "--id", "--width-mm", "--height-mm", "--min-rating", Quality.PageQuality.AllowOption],
        ["publish"] = ["--site", "--server", "--admin-token-file"],
        ["rollback"] = ["--release", "--server", "--admin-token-file"],
        ["check"] = ["--dataset", "--camera", "--out", "--expect"],
    };

    /// <summary>
    /// Private so that Parse is the one way to get an instance, and nobody holds one whose options
    /// were not checked.
    /// </summary>
    private ToolArguments(string command)
    {
        Command = command;
    }

    /// <summary>"build", "demo", "dataset", "rate", "check", "brochure", "publish", "rollback", "help" or "version".</summary>
    public string Command { get; }

    /// <summary>With the help command, the command whose help was asked for (ContentTool dataset --help), or null for the whole tool's.</summary>
    public string? HelpFor { get; private init; }

    /// <summary>
    /// The content source of build, not null once Parse has accepted that command; null for the
    /// others.
    /// </summary>
    public string? Source { get; private set; }

    /// <summary>
    /// The value of --out. Parse demands it for build, demo, dataset, check and brochure; rate,
    /// publish and rollback do not take it, so there it stays null.
    /// </summary>
    public string? Output { get; private set; }

    /// <summary>
    /// The dataset file check reads. It is an input; the file the dataset command writes is in
    /// Output.
    /// </summary>
    public string? Dataset { get; private set; }

    /// <summary>
    /// The footage check reads, a video or a folder of photos; not null after Parse for that
    /// command.
    /// </summary>
    public string? Camera { get; private set; }

    /// <summary>
    /// Never null: without --platform the site builder's default stands. The value is taken as
    /// given, with no check against known platforms here.
    /// </summary>
    public string Platform { get; private set; } = Building.SiteBuilder.DefaultPlatform;

    /// <summary>
    /// The folder publish uploads, which is an input although build made it as an output.
    /// </summary>
    public string? Site { get; private set; }

    /// <summary>
    /// Shared by publish and rollback, which both demand it. The address is kept as typed; Parse
    /// does not look at its form.
    /// </summary>
    public string? Server { get; private set; }

    /// <summary>
    /// The path of the file, not the token in it; Parse does not open it.
    /// </summary>
    public string? AdminTokenFile { get; private set; }

    /// <summary>
    /// The id of the release rollback makes current; Parse checks that it was given, not that such
    /// a release exists.
    /// </summary>
    public string? Release { get; private set; }

    /// <summary>Where the pages of dataset and rate are: a folder of pictures or a PDF.</summary>
    public string? Pages { get; private set; }

    /// <summary>
    /// Above 0 and at most PrintedSize.MaxWidthMillimetres when given. Dataset and brochure read it
    /// without a null check because the default fills it otherwise.
    /// </summary>
    public decimal WidthMillimetres { get; private set; } = Datasets.DatasetBuilder.DefaultWidthMillimetres;

    /// <summary>
    /// Null means rate prints its table and writes no report.
    /// </summary>
    public string? Report { get; private set; }

    /// <summary>
    /// From 0 to 5, or null when not given, and the difference counts: without it rate fails no
    /// page, while dataset and brochure fall back to the default in PageDemands.
    /// </summary>
    public int? MinRating { get; private set; }

    /// <summary>Whether dataset and brochure build from pages rated below the least rating or alike, with warnings.</summary>
    public bool AllowPoorPages { get; private set; }

    /// <summary>The CSV of what the check's footage really showed, and when.</summary>
    public string? Expect { get; private set; }

    /// <summary>
    /// The show list file of brochure, not null after Parse for that command; its content is not
    /// looked at here.
    /// </summary>
    public string? Shows { get; private set; }

    /// <summary>
    /// The folder of trailers for brochure, not null after Parse for that command.
    /// </summary>
    public string? Trailers { get; private set; }

    /// <summary>
    /// Trimmed and free of control characters when given; null leaves the choice of
    /// BrochureOptions.DefaultName to the caller.
    /// </summary>
    public string? Name { get; private set; }

    /// <summary>
    /// At least 1 when given; null makes the caller use BrochureOptions.DefaultId.
    /// </summary>
    public int? Id { get; private set; }

    /// <summary>
    /// Null has a meaning of its own: the height of the pages then follows from the proportions of
    /// their pictures, so there is no default number to put here.
    /// </summary>
    public decimal? HeightMillimetres { get; private set; }

    /// <summary>Whether <paramref name="word"/> names one of the tool's commands.</summary>
    public static bool IsCommand(string word) => s_Options.ContainsKey(word);

    /// <summary>The usage of one command: its lines of <see cref="Usage"/> and the options every command takes.</summary>
    public static string CommandUsage(string command)
    {
        // The raw string has already lost the indentation of its closing quotes, so a command's
        // line begins with exactly two spaces here, which the searches below count on.
        var lines = Usage.Split('\n');
        // The space after the name keeps a command from matching a longer one that starts alike.
        // The name must be one of the table's, as Parse ensures for HelpFor; for another one the
        // index is -1 and the slice below throws.
        var start = Array.FindIndex(lines, l => l.StartsWith($"  ContentTool {command} ", StringComparison.Ordinal));
        // The entry runs to the next command or to a blank line, whichever comes first: build ends
        // where demo begins, and check, the last one, ends at the blank line before the notes on
        // progress. The second line of brochure's options is indented deeper and so does not count
        // as a new command.
        var end = Array.FindIndex(lines, start + 1, l => l.StartsWith("  ContentTool ", StringComparison.Ordinal) || l.Trim().Length == 0);
        // With neither a further command nor a blank line the search gives -1, and the entry then
        // reaches to the end of the text.
        var own = string.Join('\n', lines[start..(end < 0 ? lines.Length : end)]);
        return $"Usage:\n{own}\n\nOptions:\n  -h, --help  Show this text and exit.\n  --version   Show the version and exit.";
    }

    /// <summary>The parsed arguments, or null with one sentence in <paramref name="error"/>.</summary>
    public static ToolArguments? Parse(IReadOnlyList<string> args, out string error)
    {
        // Stays empty for the returns of help and version below; an empty error goes with a
        // non-null result.
        error = string.Empty;
        if (args.Count == 0)
        {
            error = "Name a command: build, demo, dataset, rate, check, brochure, publish, rollback or --help.";
            return null;
        }

        // Comes before the command and its options are checked, so a line with an unknown command
        // or missing options still gets help. The bare word help counts at any place in the line,
        // not just the first.
        if (CommandLineReader.AsksForHelp(args) || args.Contains("help"))
        {
            // Only the first word picks the command: "dataset --help" gives the help of dataset,
            // while "help dataset" starts with help and gives the whole text.
            return new ToolArguments("help") { HelpFor = s_Options.ContainsKey(args[0]) ? args[0] : null };
        }

        // Asked after help, so a line that asks for both shows the help.
        if (CommandLineReader.AsksForVersion(args))
        {
            return new ToolArguments("version");
        }

        // The first word is the command, compared by ordinal rules: "Build" is not build and is
        // refused below.
        var parsed = new ToolArguments(args[0]);
        if (!s_Options.ContainsKey(parsed.Command))
        {
            error = $"Unknown command \"{args[0]}\"; the commands are build, demo, dataset, rate, check, brochure, publish and rollback.";
            return null;
        }

        // Every option of every command takes a value but the one switch; an option of another command is named as such below.
        string? unknown = null;
        // Tells the reader whether a value follows a name. It looks through the options of all
        // commands, not just this one's, so that "build --pages x" is read whole and then refused
        // as an option build does not have, while "build --foo" is refused as unknown.
        OptionForm Form(string name)
        {
            if (name == Quality.PageQuality.AllowOption)
            {
                return OptionForm.Switch;
            }

            if (s_Options.Values.Any(o => o.Contains(name)))
            {
                return OptionForm.WithValue;
            }

            // Kept outside the function because the reader only learns that the name is unknown;
            // the message after the call needs the name itself.
            unknown = name;
            return OptionForm.Unknown;
        }

        // Reading starts at index 1, behind the command. Null means the line could not be read,
        // and error then holds the reader's own sentence.
        var options = CommandLineReader.Read(args, 1, Form, out error);
        if (options is null)
        {
            // An unknown name replaces the reader's sentence by one that lists what the command
            // takes; for any other failure the reader's sentence stands.
            if (unknown is not null)
            {
                error = $"Unknown option {unknown}; the {parsed.Command} command takes {string.Join(", ", s_Options[parsed.Command])}.";
            }

            return null;
        }

        // Counts only options this command takes, so a repeated foreign option is reported as
        // foreign by the loop below instead. For "--out a --out b" the group of --out has two
        // members and the message says 2 times; without this the later value would silently win.
        var twice = options.GroupBy(o => o.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1 && s_Options[parsed.Command].Contains(g.Key));
        if (twice is not null)
        {
            error = $"The option {twice.Key} is given {twice.Count()} times; give it once.";
            return null;
        }

        // Each case is guarded by the commands that take the option, in step with the table above.
        // A name whose guard fails falls to the default case, so an option added to the table
        // alone would be refused there.
        foreach (var (name, value) in options)
        {
            switch (name)
            {
                case "--source" when parsed.Command == "build": parsed.Source = value; break;
                case "--platform" when parsed.Command == "build": parsed.Platform = value; break;
                case "--out" when parsed.Command is "build" or "demo" or "dataset" or "check" or "brochure": parsed.Output = value; break;
                case "--site" when parsed.Command == "publish": parsed.Site = value; break;
                case "--release" when parsed.Command == "rollback": parsed.Release = value; break;
                case "--server" when parsed.Command is "publish" or "rollback": parsed.Server = value; break;
                case "--admin-token-file" when parsed.Command is "publish" or "rollback": parsed.AdminTokenFile = value; break;
                case "--pages" when parsed.Command is "dataset" or "rate" or "brochure": parsed.Pages = value; break;
                case "--report" when parsed.Command == "rate": parsed.Report = value; break;
                case "--width-mm" when parsed.Command is "dataset" or "brochure":
                    // Allows digits and a decimal point but no sign, blank, exponent or thousands
                    // separator, and reads them the same in every locale: 148.5 is taken, 148,5
                    // and -210 are not. Zero does parse, which is why the lower bound is tested as
                    // well.
                    if (!decimal.TryParse(value, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var width)
                        || width <= 0 || width > Datasets.PrintedSize.MaxWidthMillimetres)
                    {
                        error = $"The printed width --width-mm is a number of millimetres above 0 and at most {Datasets.PrintedSize.MaxWidthMillimetres:0}, such as 210 or 148.5, not \"{value}\".";
                        return null;
                    }

                    parsed.WidthMillimetres = width;
                    break;
                case "--min-rating" when parsed.Command is "rate" or "dataset" or "brochure":
                    // With NumberStyles.None only digits parse, so -1 and +3 fail already and the
                    // upper bound is the one left to test. A number too large for an int fails to
                    // parse and gets the same message.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var least) || least > 5)
                    {
                        error = $"The least rating --min-rating is a whole number from 0 to 5, not \"{value}\".";
                        return null;
                    }

                    parsed.MinRating = least;
                    break;
                case "--height-mm" when parsed.Command == "brochure":
                    // Read by the same rules as the width, and held to the same largest measure,
                    // MaxWidthMillimetres.
                    if (!decimal.TryParse(value, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var height)
                        || height <= 0 || height > Datasets.PrintedSize.MaxWidthMillimetres)
                    {
                        error = $"The printed height --height-mm is a number of millimetres above 0 and at most {Datasets.PrintedSize.MaxWidthMillimetres:0}, such as 297, not \"{value}\".";
                        return null;
                    }

                    parsed.HeightMillimetres = height;
                    break;
                case "--shows" when parsed.Command == "brochure": parsed.Shows = value; break;
                case "--trailers" when parsed.Command == "brochure": parsed.Trailers = value; break;
                case "--name" when parsed.Command == "brochure":
                    // Control characters are looked for before the name is trimmed, so a line
                    // break at either end is refused rather than cut off.
                    if (value.Trim().Length == 0 || value.Any(char.IsControl))
                    {
                        error = "The project's name --name is a line of text, not an empty one.";
                        return null;
                    }

                    // The server would replace the placeholder inside the name too, and the app
                    // would show an address in its place.
                    if (value.Contains(Building.SiteBuilder.StoragePlaceholder, StringComparison.Ordinal))
                    {
                        error = $"The project's name --name may not hold {Building.SiteBuilder.StoragePlaceholder}, which the content server replaces with its storage address.";
                        return null;
                    }

                    parsed.Name = value.Trim();
                    break;
                case "--id" when parsed.Command == "brochure":
                    // A sign does not parse, but 0 does, so the test against 1 is needed to keep
                    // it out.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || id < 1)
                    {
                        error = $"The project's id --id is a whole number from 1, not \"{value}\".";
                        return null;
                    }

                    parsed.Id = id;
                    break;
                case Quality.PageQuality.AllowOption when parsed.Command is "dataset" or "brochure":
                    // The reader takes the words it knows for a switch (true, yes, 1, false, no, 0); only "--allow-poor-pages=…" gets here with another.
                    if (value.ToLowerInvariant() is not ("true" or "yes" or "1" or "false" or "no" or "0"))
                    {
                        error = $"The switch {name} stands alone or takes true or false, not \"{value}\".";
                        return null;
                    }

                    // The test above leaves six words; the three not named here mean false, so
                    // "--allow-poor-pages=no" is the same as leaving the switch out.
                    parsed.AllowPoorPages = value.ToLowerInvariant() is "true" or "yes" or "1";
                    break;
                case "--expect" when parsed.Command == "check": parsed.Expect = value; break;
                case "--dataset" when parsed.Command == "check": parsed.Dataset = value; break;
                case "--camera" when parsed.Command == "check": parsed.Camera = value; break;
                // Reached by a known option of another command, such as --report with dataset;
                // names no command has were refused before the loop.
                default:
                    error = $"The {parsed.Command} command has no option {name}.";
                    return null;
            }
        }

        // Runs after the loop, so a wrong option or value is reported before a missing one. A
        // command with all it needs matches no guarded arm and gets the empty string. ToolCommand
        // dereferences these options without null checks, so an option it comes to rely on needs a
        // test here.
        error = parsed.Command switch
        {
            "build" when parsed.Output is null || parsed.Source is null => "The build command needs --source DIR and --out DIR.",
            "demo" when parsed.Output is null => "The demo command needs --out DIR.",
            "dataset" when parsed.Output is null || parsed.Pages is null => "The dataset command needs --pages SOURCE and --out FILE.zip.",
            "rate" when parsed.Pages is null => "The rate command needs --pages SOURCE.",
            "check" when parsed.Dataset is null || parsed.Camera is null || parsed.Output is null =>
                "The check command needs --dataset FILE.zip, --camera SOURCE and --out FILE.jsonl.",
            "brochure" when parsed.Pages is null || parsed.Shows is null || parsed.Trailers is null || parsed.Output is null =>
                "The brochure command needs --pages SOURCE, --shows FILE, --trailers DIR and --out SRC.",
            "publish" when parsed.Site is null || parsed.Server is null || parsed.AdminTokenFile is null =>
                "The publish command needs --site DIR, --server URL and --admin-token-file FILE.",
            "rollback" when parsed.Release is null || parsed.Server is null || parsed.AdminTokenFile is null =>
                "The rollback command needs --release ID, --server URL and --admin-token-file FILE.",
            _ => string.Empty,
        };

        // The empty string is the sign of success here, so each arm for a missing option must give
        // a sentence.
        if (error.Length > 0)
        {
            return null;
        }

        return parsed;
    }
}
