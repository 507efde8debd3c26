/*
 * Checks the helpers that turn brochure data into usable values: the show list reader, the date
 * labels and the trailer address. Bad input is reported and not thrown: the list reader logs an
 * error and keeps the entries that fit, and the address helper returns null with a problem text.
 * One test runs a simulated scene instead, to pin down when the controller reads its list.
 */
using Brochure;
using Engine.Logging;
using static App.Tests.Brochure.BrochureWorld;

namespace App.Tests.Brochure;

public class ShowListTests
{
    private static readonly string s_Good = "{\"page\": \"showA\", \"hasVideo\": true, \"ticketURL\": \"\", \"eventURL\": \"\", \"startTime\": \"05-10-2019 20:15\", \"hasWinButton\": false, \"isMuteableVideo\": true, \"artist\": \"A\"}";
    /// <summary>
    /// This entry must be refused; its day is written 6 and not 06. s_Late has a one-digit hour,
    /// 9:05, and is kept, so that alone is no ground for refusal.
    /// </summary>
    private static readonly string s_Other = "{\"page\": \"showB\", \"hasVideo\": false, \"ticketURL\": \"x\", \"eventURL\": \"\", \"startTime\": \"6-10-2019 9:05\", \"hasWinButton\": false, \"isMuteableVideo\": false, \"artist\": \"B\"}";
    private static readonly string s_Late = "{\"page\": \"showC\", \"hasVideo\": false, \"ticketURL\": \"\", \"eventURL\": \"\", \"startTime\": \"07-10-2019 9:05\", \"hasWinButton\": false, \"isMuteableVideo\": false, \"artist\": \"C\"}";

    /// <summary>
    /// Errors count entries from one, so a null entry in first place is reported as Show 1, without
    /// a page name. A bad entry costs only itself, but text that breaks off, or that is a bare
    /// array, costs the whole list, even a good entry before the break.
    /// </summary>
    public static TheoryData<string, string[], string?> Lists => new()
    {
        // the list, the pages kept, a part of the one error
        { "{\"shows\": [" + s_Good + ", " + s_Late + "]}", ["showA", "showC"], null },
        { "{\"shows\": []}", [], null },
        { "{\"shows\": [" + s_Good + ", " + s_Other + ", " + s_Late + "]}", ["showA", "showC"], "Show 2 (page \"showB\")" },
        { "{\"shows\": [" + s_Good + ", {\"page\": \"showX\", \"hasVideo\": \"yes\"}, " + s_Late + "]}", ["showA", "showC"], "Show 2 (page \"showX\")" },
        { "{\"shows\": [null, " + s_Late + "]}", ["showC"], "Show 1 " },
        { "{\"shows\": [" + s_Good, [], "cannot be read" },
        { "[]", [], "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void a_show_list_entry_that_does_not_fit_is_skipped_with_an_error_naming_it_and_the_rest_is_kept(string json, string[] pages, string? error)
    {
        var sink = new MemoryLogSink();

        var (shows, starts) = ShowList.Read(json, "shows", new Logger(sink));

        Assert.Equal(pages, shows.Select(s => s.page));
        // There must be as many start times as shows, so a skipped entry may not leave its start
        // time behind.
        Assert.Equal(shows.Length, starts.Count);
        var errors = sink.MessagesAt(LogLevel.Error);
        if (error is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(error, Assert.Single(errors));
        }
    }

    [Fact]
    public void the_controller_reads_the_show_list_on_its_first_frame_in_file_order()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showB", "05-10-2019 20:15", artist: "Bee"), Show("showA", "01-10-2019 20:15")));
        Assert.Empty(world.Controller.shows);

        world.Host.Step();

        // showB starts later than showA, so this order can only come from the file and not from
        // sorting by date.
        Assert.Equal(["showB", "showA"], world.Controller.shows.Select(s => s.page));
        Assert.Equal("Bee", world.Controller.shows[0].artist);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The expected texts are fixed, so the label must not follow the culture of the machine that
    /// runs the test. One-digit days get a leading zero, as in 09 MEI.
    /// </summary>
    [Theory]
    [InlineData(2019, 10, 5, "05 OKTOBER")]
    [InlineData(2020, 1, 31, "31 JANUARI")]
    [InlineData(2020, 3, 1, "01 MAART")]
    [InlineData(2020, 5, 9, "09 MEI")]
    [InlineData(2019, 12, 24, "24 DECEMBER")]
    public void date_labels_read_the_day_and_the_dutch_month_in_capitals(int year, int month, int day, string label) =>
        Assert.Equal(label, ShowDates.DayAndMonthLabel(new DateTime(year, month, day, 20, 15, 0)));

    /// <summary>
    /// A path that begins with a slash takes scheme, host and port from the server and drops the
    /// server's own path: with port 8443 and /api/v1/, the port stays and /api/v1/ goes. A full
    /// https address ignores the server. An empty server, an ftp address or a path without the
    /// leading slash gives null.
    /// </summary>
    [Theory]
    [InlineData("/streamingvideos/brochure_19-20/", "http://127.0.0.1:47600/api/", "http://127.0.0.1:47600/streamingvideos/brochure_19-20/")]
    [InlineData("/v/", "https://content.example:8443/api/v1/", "https://content.example:8443/v/")]
    [InlineData("https://cdn.example/trailers/", "http://127.0.0.1:47600/api/", "https://cdn.example/trailers/")]
    [InlineData("/v/", "", null)]
    [InlineData("ftp://cdn.example/trailers/", "http://127.0.0.1:47600/api/", null)]
    [InlineData("trailers/", "http://127.0.0.1:47600/api/", null)]
    public void the_trailer_address_is_a_full_web_address_or_a_path_on_the_content_servers_host(string baseUrl, string server, string? expected)
    {
        var resolved = StreamingAddress.Resolve(baseUrl, server, out var problem);

        Assert.Equal(expected, resolved);
        // A problem is reported exactly when there is no address, so a caller may test either one.
        Assert.Equal(expected is null, problem is not null);
    }
}
