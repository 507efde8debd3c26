using System.Diagnostics;
using ContentTool.Tests.Publishing;

namespace ContentTool.Tests.Support;

/// <summary>
/// A publisher's inputs for the brochure command: three page pictures (the cover and two inner pages),
/// a show list naming the cover as the front page, a show on page-2 with its trailer and page-3 as an
/// ambassador page with its trailer, as CSV the way a Dutch spreadsheet exports it and as JSON, and
/// the two trailers made with ffmpeg (one H.264 with its index at the end, one MPEG-4 video in a mov).
/// </summary>
internal sealed class BrochureInputs : IDisposable
{
    public const string Csv = """
        Kind;Page;Artist;Date;Time;Ticket URL;Event URL;Trailer;Muteable;Win until;Win URL
        front;cover;;;;;;;;;
        show;page-2;Mira Vandersloot;5 oktober 2030;20.15;https://tickets.example.org/mira;https://events.example.com/mira;mira.mp4;ja;1-12-2030;https://www.example.org/win
        ambassador;page-3;;;;;;femke.mov;;;

        """;

    public const string Json = """
        [
          { "kind": "front", "page": "cover" },
          { "kind": "show", "page": "page-2", "artist": "Mira Vandersloot", "date": "5 oktober 2030", "time": "20.15",
            "ticket_url": "https://tickets.example.org/mira", "event_url": "https://events.example.com/mira", "trailer": "mira.mp4",
            "muteable": true, "win_until": "1-12-2030", "win_url": "https://www.example.org/win" },
          { "kind": "ambassador", "page": "page-3", "trailer": "femke.mov" }
        ]
        """;

    private readonly Workspace m_Work = new();

    public BrochureInputs()
    {
        Directory.CreateDirectory(Pages);
        Directory.CreateDirectory(Trailers);
        File.WriteAllBytes(Path.Combine(Pages, "cover.png"), PageFixtures.Distinct(1));
        File.WriteAllBytes(Path.Combine(Pages, "page-2.png"), PageFixtures.Distinct(2));
        File.WriteAllBytes(Path.Combine(Pages, "page-3.png"), PageFixtures.Distinct(3));
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=320x240:rate=15", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=22050",
            "-t", "1", "-c:v", "libx264", "-c:a", "aac", "-movflags", "-faststart", Path.Combine(Trailers, "mira.mp4"));
        Ffmpeg("-f", "lavfi", "-i", "mandelbrot=size=640x360:rate=15", "-t", "1", "-c:v", "mpeg4", Path.Combine(Trailers, "femke.mov"));
        ShowList = WriteShowList("shows.csv", Csv);
    }

    public string Root => m_Work.Root;

    public string Pages => Path.Combine(Root, "pages");

    public string Trailers => Path.Combine(Root, "trailers");

    /// <summary>The CSV show list.</summary>
    public string ShowList { get; }

    public string Output => Path.Combine(Root, "brochure-source");

    public string Site => Path.Combine(Root, "site");

    public string WriteShowList(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The command over these inputs, with <paramref name="showList"/> instead of the CSV when given.</summary>
    public ToolResult Run(string? showList = null, string? output = null, params string[] more) =>
        Workspace.Run(["brochure", "--pages", Pages, "--shows", showList ?? ShowList, "--trailers", Trailers, "--out", output ?? Output, .. more]);

    public ToolResult RunOk(string? showList = null, string? output = null, params string[] more)
    {
        var result = Run(showList, output, more);
        Assert.True(result.Code == 0, result.Error);
        return result;
    }

    /// <summary>Nothing but the inputs: no output folder, and no hidden folder a failed write left beside it.</summary>
    public void AssertNothingWritten()
    {
        Assert.False(Directory.Exists(Output), "the output was written");
        Assert.Empty(Directory.GetFileSystemEntries(Root, ".*"));
    }

    public static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = Process.Start(start)!;
        var error = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, error);
    }

    public void Dispose() => m_Work.Dispose();
}
