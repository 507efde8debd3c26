/*
 * Checks the generated show list, which is dated relative to a build date, for the variety and
 * format the app depends on. The tests generate the JSON for a given date and pass it through
 * Read, which enforces the exact keys while turning it into records; "now" is noon on that same
 * date, so results do not depend on the day the tests run. One test ties the generator to the
 * built content by comparing the bundled file, the tracking targets and the stored trailers with
 * it.
 */
using System.Globalization;
using System.Text.Json;
using ContentTool.Demo.Brochure;
using ContentTool.Tests.Support;
using Engine.Tracking;

namespace ContentTool.Tests.Brochure;

[Collection(BrochureSiteCollection.Name)]
public class ShowListTests(BrochureSite site)
{
    /// <summary>
    /// Besides an ordinary day, the dates cover a leap day and the last day of a year, where adding
    /// days crosses a month or year boundary.
    /// </summary>
    public static TheoryData<DateOnly> BuildDates => new() { new DateOnly(2019, 9, 2), new DateOnly(2024, 2, 29), new DateOnly(2030, 12, 31) };

    [Theory]
    [MemberData(nameof(BuildDates))]
    public void the_show_list_holds_every_kind_of_show_dated_from_the_build_date(DateOnly buildDate)
    {
        var now = buildDate.ToDateTime(new TimeOnly(12, 0));
        var shows = Read(ShowList.Json(buildDate));

        // Each line asks for at least one show of a kind, so that the demo exercises the matching
        // branch in the app. Removing a show from the season can fail here if it was the only one
        // of its kind.
        Assert.Contains(shows, s => s.Start < now);
        Assert.Contains(shows, s => s.Start > now);
        Assert.Contains(shows, s => s.Start > now && !s.HasVideo);
        Assert.Contains(shows, s => s.HasVideo && s.IsMuteableVideo);
        Assert.Contains(shows, s => s.HasVideo && !s.IsMuteableVideo);
        Assert.Contains(shows, s => s.HasWinButton);
        Assert.Contains(shows, s => !s.HasWinButton);
        Assert.Contains(shows, s => s.TicketUrl.Length == 0);
        Assert.Contains(shows, s => s.EventUrl.Length == 0);
        Assert.Contains(shows, s => s.TicketUrl.Length > 0 && s.EventUrl.Length > 0);
        Assert.All(shows.SelectMany(s => new[] { s.TicketUrl, s.EventUrl }).Where(u => u.Length > 0), url =>
        {
            var address = new Uri(url);
            Assert.Equal("https", address.Scheme);
            // The group before the name accepts the bare domain or a subdomain of it, but not a
            // longer name such as notexample.org.
            Assert.Matches(@"(^|\.)example\.(org|com|net)$", address.Host);
        });
    }

    [Theory]
    [MemberData(nameof(BuildDates))]
    public void the_front_page_has_three_upcoming_shows_with_a_trailer_and_the_first_of_the_list_is_not_one_of_them(DateOnly buildDate)
    {
        var now = buildDate.ToDateTime(new TimeOnly(12, 0));
        var shows = Read(ShowList.Json(buildDate));
        // Takes the first three matches in list order, without sorting by date, so the order of
        // the list decides which shows get the cubes.
        var front = shows.Where(s => s.Start > now && s.HasVideo).Take(3).ToArray();

        Assert.Equal(3, front.Length);
        // Records compare by value. The first show being left out means that code which simply
        // takes the head of the list would give a visibly different front page.
        Assert.DoesNotContain(shows[0], front);
        Assert.All(front, s => Assert.Contains(s.Page, Season.Trailers));
    }

    [Theory]
    [MemberData(nameof(BuildDates))]
    public void the_win_action_ends_some_weeks_after_the_build_date(DateOnly buildDate)
    {
        // Parsing with the exact pattern checks the format as well. Both bounds are inclusive: for
        // 2 September 2019 the end has to fall between 16 September and 1 November.
        var end = DateOnly.ParseExact(ShowList.WinEndDate(buildDate), "dd-MM-yyyy", CultureInfo.InvariantCulture);

        Assert.InRange(end.DayNumber - buildDate.DayNumber, 14, 60);
    }

    [Fact]
    public void the_bundled_show_list_is_the_one_of_the_build_date_and_every_show_has_its_page_and_trailer()
    {
        var bundled = File.ReadAllBytes(Path.Combine(site.Source, "bundles", DemoSite.Brochure, "assets", DemoSite.Brochure, "shows.json"));
        var pages = TrackingDataset.Load(site.Stored(DemoSite.DatasetPath)).Targets.Select(t => t.Name).ToArray();

        // Compared byte for byte, so even a change in whitespace or key order calls for rebuilding
        // the bundled file.
        Assert.Equal(ShowList.Json(BrochureSite.BuildDate), bundled);
        foreach (var show in Read(bundled))
        {
            Assert.Contains(show.Page, pages);
            // Works in both directions: a show with video needs its file, and a show without one
            // must not have a stray file under its page number.
            Assert.Equal(show.HasVideo, File.Exists(site.Stored($"{DemoSite.TrailerFolder}/{show.Page}.mp4")));
        }
    }

    [Fact]
    public void start_times_have_a_two_digit_day_and_month_and_an_hour_without_leading_zero()
    {
        var shows = Read(ShowList.Json(new DateOnly(2019, 9, 2)));
        var texts = shows.Select(s => s.StartText).ToArray();

        // These two pin what the pattern below leaves open: \d{1,2} would also accept 09:30, so
        // the 9:30 sample is what proves that the leading zero is absent.
        Assert.Contains("14-09-2019 20:15", texts);
        Assert.Contains("28-09-2019 9:30", texts);
        Assert.All(texts, t => Assert.Matches(@"^\d{2}-\d{2}-\d{4} \d{1,2}:\d{2}$", t));
    }

    /// <summary>
    /// Keeps the start both as written and as parsed, because the parser's H accepts 9 and 09 alike
    /// and the parsed value no longer shows which was used.
    /// </summary>
    private sealed record ShowRecord(string Page, bool HasVideo, string TicketUrl, string EventUrl, string StartText, DateTime Start, bool HasWinButton, bool IsMuteableVideo, string Artist);

    /// <summary>Reads the list the way the app's mapper does: every key present, exact names, nothing else.</summary>
    private static ShowRecord[] Read(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(["shows"], document.RootElement.EnumerateObject().Select(p => p.Name));
        // ToArray runs the projection, with its assertions, before the document is disposed; a
        // lazy sequence would read from a closed document.
        return document.RootElement.GetProperty("shows").EnumerateArray().Select(s =>
        {
            // Compared as a sequence, so a missing, additional, misspelt or reordered key fails
            // before a value is read.
            Assert.Equal(["page", "hasVideo", "ticketURL", "eventURL", "startTime", "hasWinButton", "isMuteableVideo", "artist"], s.EnumerateObject().Select(p => p.Name));
            var start = s.GetProperty("startTime").GetString()!;
            return new ShowRecord(
                s.GetProperty("page").GetString()!,
                s.GetProperty("hasVideo").GetBoolean(),
                s.GetProperty("ticketURL").GetString()!,
                s.GetProperty("eventURL").GetString()!,
                start,
                DateTime.ParseExact(start, "dd-MM-yyyy H:mm", CultureInfo.InvariantCulture),
                s.GetProperty("hasWinButton").GetBoolean(),
                s.GetProperty("isMuteableVideo").GetBoolean(),
                s.GetProperty("artist").GetString()!);
        }).ToArray();
    }
}
