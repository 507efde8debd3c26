/*
 * Carries out a parsed command line and turns its outcome into text and an exit code. Run parses,
 * checks the place of the output, sweeps old leftovers and then hands over to the builder,
 * publisher or checker of the command, with Rate as the longer case kept apart. Results go to the
 * output writer, warnings and failures to the error writer. Exceptions from any of these steps end
 * in the catch blocks of Run, so the helpers throw ContentToolException to refuse something
 * instead of returning a code.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using ContentTool.Brochures;
using ContentTool.Building;
using ContentTool.Checking;
using ContentTool.Datasets;
using ContentTool.Demo;
using ContentTool.Pages;
using ContentTool.Publishing;
using ContentTool.Quality;
using ContentTool.Rating;
using Engine.Serialization;

namespace ContentTool.Cli;

/// <summary>Runs one command line: 0 on success, 1 with one sentence on the error writer.</summary>
internal static class ToolCommand
{
    /// <summary>
    /// Gives 0 or 1 and writes only to the two writers it is handed, so a caller can capture both.
    /// A command that finishes returns from its case; whatever throws inside the try falls through
    /// a catch to the 1 at the end.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        NativeQuiet.Apply();
        var parsed = ToolArguments.Parse(args, out var problem);
        if (parsed is null)
        {
            // Points to the nearest help: a mistake after dataset gives "See ContentTool dataset
            // --help.", an unknown or missing command "See ContentTool --help.". The space belongs
            // to the name so that none is left over without one.
            var asked = args.Count > 0 && ToolArguments.IsCommand(args[0]) ? args[0] + " " : string.Empty;
            error.WriteLine(problem + $" See ContentTool {asked}--help.");
            return 1;
        }

        try
        {
            // Help and version only print, so they neither prepare an output nor delete leftovers.
            if (parsed.Command is not ("help" or "version"))
            {
                // The check comes before the sweep: a refused output throws here, and nothing
                // beside it is deleted.
                RequireOutputsApart(parsed);
                SweepStale(parsed);
            }

            switch (parsed.Command)
            {
                case "help":
                    output.WriteLine(parsed.HelpFor is null ? ToolArguments.Usage : ToolArguments.CommandUsage(parsed.HelpFor));
                    return 0;
                case "version":
                    output.WriteLine(Engine.Configuration.ProductVersion.Line("ContentTool"));
                    return 0;
                case "demo":
                    var count = DemoSource.Write(parsed.Output!);
                    output.WriteLine($"Wrote the demo source ({count} files) to {Path.GetFullPath(parsed.Output!)}.");
                    return 0;
                case "dataset":
                    // The null-forgiving marks here and below rest on Parse, which returns no
                    // object when an option the command needs is missing.
                    var dataset = DatasetBuilder.Build(parsed.Pages!, parsed.Output!, parsed.WidthMillimetres, demands: Demands(parsed), progress: RatingProgress(output));
                    // Warnings go to the error writer and leave the exit code at 0, so the summary
                    // on the output writer stays free of them.
                    Warn(dataset.Warnings, error);
                    // The invariant culture keeps the decimal point and the grouping of the byte
                    // count the same on every machine: 148.5 mm, 1,234,567 bytes.
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"Wrote the tracking dataset {dataset.Output}: {dataset.Pages} {(dataset.Pages == 1 ? "page" : "pages")}, {dataset.WidthMillimetres:0.##} mm wide (the first {dataset.FirstHeightMillimetres:0.##} mm high), {dataset.Bytes:N0} bytes."));
                    return 0;
                case "rate":
                    return Rate(parsed, output, error);
                case "brochure":
                    // Parse leaves name and id null when not given and the defaults come in here.
                    // The height is passed on even when null, since null means it follows from the
                    // pictures.
                    var options = new BrochureOptions(parsed.Name ?? BrochureOptions.DefaultName, parsed.Id ?? BrochureOptions.DefaultId, parsed.WidthMillimetres, parsed.HeightMillimetres);
                    var (trailers, unlisted, warnings) = BrochureSource.Write(
                        parsed.Pages!, parsed.Shows!, parsed.Trailers!, parsed.Output!, options, TrailerTranscoder.ForUser(), Demands(parsed), RatingProgress(output));
                    Warn(warnings, error);
                    output.WriteLine($"Wrote the brochure project {options.Id} \"{options.Name}\" (scene {options.Scene}, {trailers} {(trailers == 1 ? "trailer" : "trailers")}) as a content source to {Path.GetFullPath(parsed.Output!)}; build it with: ContentTool build --source {parsed.Output} --out SITE.");
                    // A page without a show is told to the user but is no failure; the command
                    // still returns 0.
                    if (unlisted.Count > 0)
                    {
                        output.WriteLine($"No row of the show list names {(unlisted.Count == 1 ? "the page" : "the pages")} {string.Join(", ", unlisted)}, so the app will show an empty panel without a trailer on {(unlisted.Count == 1 ? "it" : "each")}.");
                    }

                    return 0;
                case "publish":
                    using (var publisher = new ReleasePublisher(parsed.Server!, parsed.AdminTokenFile!))
                    {
                        var progress = UploadProgress.For(output);
                        JsonNode published;
                        try
                        {
                            // Waiting through GetAwaiter().GetResult() rethrows the exception
                            // itself, where Wait or Result would wrap it in an AggregateException
                            // that the typed catch blocks below would miss.
                            published = publisher.PublishAsync(parsed.Site!, progress.Report).GetAwaiter().GetResult();
                        }
                        finally
                        {
                            // In a finally so that the progress display is ended before a catch
                            // block writes its sentence, on failure as on success.
                            progress.End();
                        }

                        // Null when the answer names no earlier release; the message then ends
                        // after "current" and promises no rollback.
                        var previous = published["previous"]?.GetValue<string>();
                        output.WriteLine(
                            $"Published release {published["id"]} of {published["app"]}: it is now current"
                            + (previous is null ? "." : $", and {previous} is kept for a rollback.")
                            + (published["alreadyKept"]?.GetValue<bool>() == true ? " The server already kept this release." : string.Empty));
                        // An answer without the list counts as nothing removed, and null entries
                        // are dropped, so the count and the names below always agree.
                        var removed = published["removed"]?.AsArray().Select(r => r?.GetValue<string>()).OfType<string>().ToList() ?? [];
                        if (removed.Count > 0)
                        {
                            output.WriteLine($"The server removed the oldest {(removed.Count == 1 ? "release" : "releases")} {string.Join(", ", removed)}; {(removed.Count == 1 ? "it" : "they")} can no longer be rolled back to.");
                        }
                    }

                    return 0;
                case "rollback":
                    using (var publisher = new ReleasePublisher(parsed.Server!, parsed.AdminTokenFile!))
                    {
                        var current = publisher.MakeCurrentAsync(parsed.Release!).GetAwaiter().GetResult();
                        output.WriteLine($"Release {current["id"]} of {current["app"]} is current again.");
                    }

                    return 0;
                case "check":
                    var check = RecognitionCheck.Run(parsed.Dataset!, parsed.Camera!, parsed.Output!, parsed.Expect, WorkProgress.For(output, "Checking the footage", ("frame", "frames")));
                    output.WriteLine($"Checked {check.Frames} frames of {parsed.Camera} against {check.Pages.Count} pages; wrote {Path.GetFullPath(parsed.Output!)}.");
                    // The page lines, the verdict and any damage are only reported; the code stays
                    // 0 whatever they say, so a script has to read the text to learn whether the
                    // pages were found.
                    foreach (var page in check.Pages)
                    {
                        output.WriteLine(page.Describe(check.Frames));
                    }

                    output.WriteLine(check.Verdict);
                    if (check.Damage is not null)
                    {
                        error.WriteLine(check.Damage);
                    }

                    return 0;
                // Only build arrives here: Parse lets no unknown command through, and each of the
                // others has its case above. A new command without a case would be run as a build.
                default:
                    var summary = SiteBuilder.Build(parsed.Source!, parsed.Output!, parsed.Platform);
                    output.WriteLine(
                        $"Built the site in {summary.Output}: {summary.Bundles.Count} bundles and their manifest in storage/{summary.BundleFolder}, "
                        + $"{summary.Projects} projects ({summary.DebugProjects} in the debug list), {summary.Files} files.");
                    return 0;
            }
        }
        catch (ContentToolException ex)
        {
            Interruption.HoldIfStopping();
            error.WriteLine(ex.Message);
        }
        catch (ContentException ex)
        {
            Interruption.HoldIfStopping();
            error.WriteLine($"The content cannot be packed: {ex.Message}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The typed handlers must stand before the general one below, which would otherwise
            // take these exceptions too and report them as a failure of the tool.
            Interruption.HoldIfStopping();
            error.WriteLine($"A file of the source or the output could not be used: {ex.Message}");
        }
        catch (Exception ex)
        {
            Interruption.HoldIfStopping();
            // NOTE: a fault of the tool itself still ends in one sentence and exit code 1, never a stack trace.
            error.WriteLine($"The content tool failed ({ex.GetType().Name}): {ex.Message}");
        }

        // Shared by all the catch blocks, which write their sentence and fall through to here.
        return 1;
    }

    /// <summary>What runs killed outright left beside this run's outputs, in the temporary folder and in the trailer cache.</summary>
    private static void SweepStale(ToolArguments parsed)
    {
        // OfType drops the nulls, so a command without --out or --report, such as publish, sweeps
        // the temporary folder alone.
        var outputs = new[] { parsed.Output, parsed.Report }.OfType<string>();
        // The cache folder is looked up for brochure only, the command that transcodes trailers.
        var caches = parsed.Command == "brochure" ? new[] { TrailerTranscoder.ForUser().CacheFolder } : [];
        StaleTemporaries.Sweep(outputs, caches);
    }

    /// <summary>Refuses, before any work, an output that would overwrite or land among the command's inputs or cannot be written.</summary>
    private static void RequireOutputsApart(ToolArguments parsed)
    {
        // Pairs the output with the inputs it must stay clear of, each under its option's name. An
        // input may be null, as --expect is when left out. Publish and rollback write nothing
        // locally and get a null output.
        var (option, output, inputs) = parsed.Command switch
        {
            "demo" => ("--out", parsed.Output, []),
            "build" => ("--out", parsed.Output, new[] { ("--source", parsed.Source) }),
            "dataset" => ("--out", parsed.Output, [("--pages", parsed.Pages)]),
            "rate" => ("--report", parsed.Report, [("--pages", parsed.Pages)]),
            "brochure" => ("--out", parsed.Output, [("--pages", parsed.Pages), ("--shows", parsed.Shows), ("--trailers", parsed.Trailers)]),
            "check" => ("--out", parsed.Output, [("--dataset", parsed.Dataset), ("--camera", parsed.Camera), ("--expect", parsed.Expect)]),
            _ => ("--out", (string?)null, Array.Empty<(string, string?)>()),
        };
        // Also the way out for rate without --report.
        if (output is null)
        {
            return;
        }

        OutputPlace.RequireApart(option, output, inputs);
        // Only rate sets Report, so this is an extra check of the same folder that was tested as
        // output above.
        if (parsed.Report is not null)
        {
            RatingReport.CheckPlace(parsed.Report);
        }

        // Last on purpose: a place that one of the checks refuses is not prepared.
        OutputPlace.Prepare(option, output);
    }

    /// <summary>
    /// For dataset and brochure, where a missing --min-rating means the default; rate compares with
    /// MinRating itself, so that no limit stays no limit.
    /// </summary>
    private static PageDemands Demands(ToolArguments parsed) => new(parsed.MinRating ?? PageDemands.DefaultMinRating, parsed.AllowPoorPages);

    /// <summary>
    /// The pair gives the singular and the plural of what is counted; rate, dataset and brochure
    /// share it so that their progress reads alike.
    /// </summary>
    private static WorkProgress RatingProgress(TextWriter output) => WorkProgress.For(output, "Rating the pages", ("camera view", "camera views"));

    private static void Warn(IReadOnlyList<string> warnings, TextWriter error)
    {
        foreach (var warning in warnings)
        {
            error.WriteLine(warning);
        }
    }

    /// <summary>
    /// Returns 1 when a page falls below --min-rating, and 0 otherwise; anything that stops the
    /// rating is thrown to Run.
    /// </summary>
    private static int Rate(ToolArguments parsed, TextWriter output, TextWriter error)
    {
        // Refused before the pages are loaded and rated, so the user does not wait for a result
        // that has no place to go.
        if (parsed.Report is not null && PageSource.HoldsPath(parsed.Pages!, parsed.Report))
        {
            throw new ContentToolException($"The report {parsed.Report} would lie in the pages folder {parsed.Pages}, where its pictures would be taken for pages next time; write it elsewhere.");
        }

        // Rated as the dataset it would become: a set past a dataset's bounds is refused before it is decoded.
        var pages = PageSource.Load(parsed.Pages!, forDataset: true);
        var progress = RatingProgress(output);
        RatingSet set;
        try
        {
            set = PageQuality.Rate(pages, progress);
        }
        finally
        {
            // Ends the progress display before the table, or the sentence of a failure, is
            // written.
            progress.End();
        }

        output.Write(RatingTable.Format(set));
        // Table and report come before the test of the ratings, so a run that fails for a low page
        // still leaves the report that explains why.
        if (parsed.Report is not null)
        {
            RatingReport.Write(set, parsed.Report);
            output.WriteLine($"Wrote the report to {Path.Combine(Path.GetFullPath(parsed.Report), RatingReport.IndexFile)}.");
        }

        // A comparison with null is false, so without --min-rating no page is low and the result
        // is 0. With --min-rating 3 a page rated 2 is low and one rated 3 is not.
        var low = set.Pages.Where(p => p.Rating < parsed.MinRating).ToArray();
        if (low.Length == 0)
        {
            return 0;
        }

        error.WriteLine(low.Length == 1
            ? $"The page {low[0].Name} is rated {low[0].Rating}, below the least rating {parsed.MinRating}."
            : $"{low.Length} pages are rated below the least rating {parsed.MinRating}: {string.Join(", ", low.Select(p => $"{p.Name} ({p.Rating})"))}.");
        return 1;
    }
}
