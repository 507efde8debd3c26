using ContentTool.Tests.Support;

namespace ContentTool.Tests.Checking;

/// <summary>What check tells a publisher at the end: each page under its picture's name, scored against what was in view, and one verdict.</summary>
public class CheckScoringTests
{
    // page-02 for a second, then the desk alone for half a second, then page-03 (frames 45 to 64).
    private static readonly int?[] s_Script = [.. Enumerable.Repeat<int?>(1, 30), .. Enumerable.Repeat<int?>(null, 15), .. Enumerable.Repeat<int?>(2, 20)];

    // Each page for a second.
    private static readonly int?[] s_EveryPage = [.. Enumerable.Repeat<int?>(0, 30), .. Enumerable.Repeat<int?>(1, 30), .. Enumerable.Repeat<int?>(2, 30)];

    public static TheoryData<string, string?, string[], string> Cases => new()
    {
        // footage, what the CSV says was in view (null: no --expect), lines the summary holds, the verdict
        { "every page", null, ["page-01.png: first seen at 0.000 s (frame 0), a pose in 30 of 90 frames, lost 1 time"], "All 3 pages are found: ready to print." },
        { "two pages", null, ["page-01.png: never seen in 65 frames"], "1 page needs work: page-01.png (never found)." },
        {
            // page-01 noted as gone a little early: its last frame is not held against it.
            "every page", "start,end,page\n0,0.95,page-01.png\n1,2,page-02\n2,3,page-03.png\n",
            [
                "page-01.png: first seen at 0.000 s (frame 0), a pose in 30 of 90 frames, lost 1 time; in view in 29 frames: found in 29, missed 0, first found 0.000 s after it came into view",
                "page-02.png: first seen at 1.000 s (frame 30), a pose in 30 of 90 frames, lost 1 time; in view in 30 frames: found in 30, missed 0, first found 0.000 s after it came into view",
            ],
            "All 3 pages are found: ready to print."
        },
        {
            // Said to be page-01 while page-02 was in view (a wrong page), and page-03 from a second (half a second missed); semicolons and decimal commas as a Dutch spreadsheet writes them.
            "two pages", "0;1;page-01.png\n1;2,5;page-03\n",
            [
                "page-01.png: never seen in 65 frames; in view in 30 frames: found in 0, missed 30, never found; taken for page-02.png in 30 frames",
                "page-02.png: first seen at 0.000 s (frame 0), a pose in 30 of 65 frames, lost 1 time; never in view; reported in 30 frames while it was not in view",
                "page-03.png: first seen at 1.500 s (frame 45), a pose in 20 of 65 frames, lost 0 times; in view in 35 frames: found in 20, missed 15, first found 0.500 s after it came into view",
            ],
            "2 pages need work: page-01.png (never found in the 30 frames it was in view, taken for page-02.png); page-02.png (not in view in the footage, so not checked, reported in 30 frames while it was not in view)."
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_summary_names_pages_by_their_pictures_and_ends_in_one_verdict(string footage, string? expect, string[] lines, string verdict)
    {
        using var work = new Workspace();
        var filmed = CheckFootage.Make(work.Root, footage == "every page" ? s_EveryPage : s_Script);
        var dataset = filmed.PublisherDataset(work.Root);
        var report = Path.Combine(work.Root, "check.jsonl");
        string[] more = [];
        if (expect is not null)
        {
            File.WriteAllText(Path.Combine(work.Root, "in-view.csv"), expect);
            more = ["--expect", Path.Combine(work.Root, "in-view.csv")];
        }

        var result = Workspace.Run(["check", "--dataset", dataset, "--camera", filmed.Photos, "--out", report, .. more]);

        Assert.True(result.Code == 0, result.Error);
        var output = result.Output.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines)
        {
            Assert.Contains(line, output);
        }

        Assert.Equal(verdict, output[^1]);
        // The frame lines keep the dataset's names, as the viewer knows the pages.
        Assert.All(CheckFootage.ReadLines(report).SelectMany(l => l.GetProperty("pages").EnumerateArray()), p => Assert.StartsWith("page-0", p.GetProperty("name").GetString()));
    }

    public static TheoryData<string, string> BadExpectations => new()
    {
        { "start,end,page\n0,1,page-02\nsoon,2,page-03\n", "Row 3 of in-view.csv, column 1 (start): \"soon\" is not a time in seconds such as 12.5." },
        { "0,1,page-02\n2,1.5,page-03\n", "Row 2 of in-view.csv, column 2 (end): the end 1.5 is not after the start 2." },
        { "0,1,page-02\n1,2,back.png\n", "Row 2 of in-view.csv, column 3 (page): \"back.png\" is no page of the dataset; its pages are page-01.png, page-02.png, page-03.png." },
        { "0,1\n", "Row 1 of in-view.csv, column 3 (page): the cell is empty" },
        { "0,1,page-02,page-03\n", "Row 1 of in-view.csv, column 4: \"page-03\" is one cell too many" },
        { "start,end,page\n\n", "The file in-view.csv names no page in view" },
        { "-1,1,page-02\n", "Row 1 of in-view.csv, column 1 (start): \"-1\" is not a time in seconds" },
    };

    [Theory]
    [MemberData(nameof(BadExpectations))]
    public void a_bad_expectation_names_its_row_and_column_and_nothing_is_checked(string csv, string expected)
    {
        using var work = new Workspace();
        var filmed = CheckFootage.Make(work.Root, [1, 1, 1]);
        var dataset = filmed.PublisherDataset(work.Root);
        var report = Path.Combine(work.Root, "check.jsonl");
        var expect = Path.Combine(work.Root, "in-view.csv");
        File.WriteAllText(expect, csv);

        var result = Workspace.Run("check", "--dataset", dataset, "--camera", filmed.Photos, "--out", report, "--expect", expect);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Empty(result.Output);
        Assert.False(File.Exists(report));
    }
}
