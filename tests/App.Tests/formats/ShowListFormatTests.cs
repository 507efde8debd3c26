/*
 * Pins the show list's JSON form from both ends: the tool must write it and the app must read it.
 * The two shows built by hand serve as the writer's input in one test and as the reader's expected
 * result in the next, so they and the stored fixture must change together. The demo's generated
 * list goes the whole way round: written for a build date, read by the app and written again to
 * the same bytes.
 */
using System.Text;
using Brochure;
using ContentFormats.Shows;
using ContentTool.Brochures;
using Engine.Logging;

namespace App.Tests.Formats;

public class ShowListFormatTests
{
    // The two shows of fixtures/shows.json; the texts hold what the writer must escape as it always did.
    private static readonly BrochureShow[] s_FixtureShows =
    [
        new("Dans-van-de-maan", true, "https://tickets.example.org/dans?id=12&x=<b>", "", "05-10-2026 20:15", false, true, "Zoë & Sinéad 'live' \"Uit\""),
        new("Stil", false, "", "https://events.example.net/stil", "31-12-2026 9:00", true, false, "Ensemble +/- 日本"),
    ];

    /// <summary>
    /// The demo's start times are computed from the build date, so a leap day and the last day of a
    /// year are among the cases.
    /// </summary>
    public static TheoryData<DateOnly> BuildDates => new() { new DateOnly(2019, 9, 2), new DateOnly(2024, 2, 29), new DateOnly(2030, 12, 31) };

    [Fact]
    public void the_tool_writes_the_show_list_byte_for_byte_as_stored_brochures_hold_it()
    {
        Assert.Equal(Encoding.UTF8.GetString(FormatFixture.Bytes("shows.json")), Encoding.UTF8.GetString(ShowListJson.Write(s_FixtureShows)));
    }

    [Fact]
    public void the_app_reads_a_stored_show_list_field_by_field()
    {
        var sink = new MemoryLogSink();

        var (shows, starts) = ShowList.Read(Encoding.UTF8.GetString(FormatFixture.Bytes("shows.json")), "shows", new Logger(sink));

        Assert.Empty(sink.MessagesAt(LogLevel.Error));
        Assert.Equal(s_FixtureShows, shows.Select(AsPlanned));
        // Start times are written day first: "05-10-2026 20:15" must become 5 October, and the
        // hour may have one digit, as in "9:00".
        Assert.Equal([new DateTime(2026, 10, 5, 20, 15, 0), new DateTime(2026, 12, 31, 9, 0, 0)], shows.Select(s => starts[s]));
    }

    [Theory]
    [MemberData(nameof(BuildDates))]
    public void every_show_the_demo_writes_reads_back_unchanged_in_the_app(DateOnly buildDate)
    {
        var sink = new MemoryLogSink();
        var written = ContentTool.Demo.Brochure.ShowList.Json(buildDate);

        var (shows, starts) = ShowList.Read(Encoding.UTF8.GetString(written), "shows", new Logger(sink));

        Assert.Empty(sink.MessagesAt(LogLevel.Error));
        Assert.Equal(
            ContentTool.Demo.Brochure.Season.Shows.Select(s => (s.Page, s.Artist, ContentTool.Demo.Brochure.ShowList.StartTime(s, buildDate))),
            shows.Select(s => (s.page, s.artist, s.startTime)));
        // A show without a parsed start time would leave fewer entries here than there are shows.
        Assert.Equal(shows.Length, starts.Count);

        // What the app took in goes out again as the same bytes.
        Assert.Equal(written, ShowListFormat.Write(new Shows { shows = shows }));
    }

    /// <summary>
    /// Turns the app's show into the tool's type so one array can serve both directions. The
    /// arguments go by position, and the compiler would not notice two swapped bools.
    /// </summary>
    private static BrochureShow AsPlanned(Show s) =>
        new(s.page, s.hasVideo, s.ticketURL, s.eventURL, s.startTime, s.hasWinButton, s.isMuteableVideo, s.artist);
}
