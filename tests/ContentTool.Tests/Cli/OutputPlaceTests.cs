/*
 * Runs commands whose output is an input, lies inside an input folder or holds one, and expects
 * each run to be refused. The theory makes real inputs in a workspace, fills their paths into the
 * command line of the case and runs it through Workspace.Run. The local Snapshot reads the input
 * before and after the run, so a refusal that comes too late, once something has been written,
 * fails the test just as a missing refusal does.
 */
using ContentTool.Tests.Publishing;
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Cli;

/// <summary>No command writes over one of its inputs or into an input folder, and the input is left byte for byte.</summary>
public class OutputPlaceTests
{
    // Each case: the command line with {clip}, {photos}, {zip}, {csv}, {pdf}, {pages}, {link} for real inputs, the input that must survive, and a piece of the sentence.
    [Theory]
    [InlineData("check --dataset {zip} --camera {clip} --out {clip}", "{clip}", "is the input --camera")]
    [InlineData("check --dataset {zip} --camera {clip} --out {zip}", "{zip}", "is the input --dataset")]
    [InlineData("check --dataset {zip} --camera {photos} --out {photos}/z.png", "{photos}", "lies inside the input folder --camera")]
    [InlineData("check --dataset {zip} --camera {clip} --expect {csv} --out {csv}", "{csv}", "is the input --expect")]
    [InlineData("check --dataset {zip} --camera {clip} --out {link}", "{clip}", "is the input --camera")]
    [InlineData("dataset --pages {pdf} --out {pdf}", "{pdf}", "is the input --pages")]
    [InlineData("dataset --pages {pages} --out {pages}/pages.zip", "{pages}", "lies inside the input folder --pages")]
    [InlineData("rate --pages {pages} --report {pages}/report", "{pages}", "lies inside the input folder --pages")]
    [InlineData("rate --pages {photos}/../pages --report {photos}/..", "{pages}", "holds the input --pages")]
    [InlineData("brochure --pages {pages} --shows {csv} --trailers {photos} --out {photos}/src", "{photos}", "lies inside the input folder --trailers")]
    [InlineData("build --source {photos}/.. --out {photos}/site", "{photos}", "lies inside the input folder --source")]
    public void an_output_on_or_in_an_input_is_refused_before_any_work(string line, string kept, string expected)
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(Path.Combine(work.Root, "f"), [1, 1, 1]);
        var places = new Dictionary<string, string>
        {
            ["{clip}"] = footage.Video(work.Root),
            ["{photos}"] = footage.Photos,
            ["{zip}"] = footage.DatasetZip,
            ["{csv}"] = Path.Combine(work.Root, "in-view.csv"),
            ["{pdf}"] = Path.Combine(work.Root, "book.pdf"),
            ["{pages}"] = Path.Combine(work.Root, "f", "pages"),
            ["{link}"] = Path.Combine(work.Root, "link.mp4"),
        };
        File.WriteAllText(places["{csv}"], "0,1,page-02\n");
        File.WriteAllBytes(places["{pdf}"], PdfFixtures.OfPictures(File.ReadAllBytes(Directory.GetFiles(places["{pages}"], "*.png")[0])));
        // The link has another path than the clip, so a check that compared path texts alone would
        // miss that writing to it writes into the clip.
        File.CreateSymbolicLink(places["{link}"], places["{clip}"]);
        // Replaces each placeholder in turn, so "{photos}/z.png" becomes the real folder and keeps
        // its tail.
        string Fill(string text) => places.Aggregate(text, (t, p) => t.Replace(p.Key, p.Value, StringComparison.Ordinal));
        var before = Snapshot(Fill(kept));

        // Splitting at spaces makes the arguments, so the filled-in paths must hold no space.
        var result = Workspace.Run(Fill(line).Split(' '));

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Equal(before, Snapshot(Fill(kept)));
    }

    /// <summary>
    /// A file becomes a dictionary of one entry under a fixed key and a folder goes to
    /// Workspace.Snapshot, so one assertion can compare either kind of input.
    /// </summary>
    private static SortedDictionary<string, byte[]> Snapshot(string path) =>
        File.Exists(path) ? new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [string.Empty] = File.ReadAllBytes(path) } : Workspace.Snapshot(path);
}
