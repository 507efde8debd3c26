/*
 * Fills a test server with 2000 distinct projects, families, screens and shows, then reads the
 * admin page and its CSV exports. The page must fold the long tail into "more" and "others" lines,
 * while each CSV keeps a row for every name.
 */
using System.Globalization;
using Dashboard.Tests.Support;

namespace Dashboard.Tests;

/// <summary>Devices choose the names the dashboard counts; however many they send, the page stays small and the CSV keeps them all.</summary>
public class DashboardBoundsTests
{
    private const int Distinct = 2000;

    [Fact]
    public async Task thousands_of_projects_families_and_names_keep_the_page_small_and_the_csv_complete()
    {
        await using var server = await PublisherServer.StartAsync();
        await Parallel.ForEachAsync(Enumerable.Range(1, Distinct), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            await server.HitAsync(i, "family-" + i.ToString(CultureInfo.InvariantCulture)));
        // Sends the events in two batches of 1000, names 0 to 999 and then 1000 to 1999.
        foreach (var half in new[] { 0, Distinct / 2 })
        {
            await server.EventsAsync(Enumerable.Range(half, Distinct / 2).Select(i => ("screen", "screen-" + i.ToString(CultureInfo.InvariantCulture), (string?)null)).ToArray());
            await server.EventsAsync(Enumerable.Range(half, Distinct / 2).Select(i => ("event", "tickets_tapped", (string?)("show-" + i.ToString(CultureInfo.InvariantCulture)))).ToArray());
        }

        var page = await server.AdminClient.GetStringAsync("/admin");
        var downloads = await server.AdminClient.GetStringAsync("/admin/csv/downloads");
        var screens = await server.AdminClient.GetStringAsync("/admin/csv/screens");
        var shows = await server.AdminClient.GetStringAsync("/admin/csv/shows");

        Assert.InRange(page.Length, 1, 1024 * 1024);
        // Each project was hit once, so the 1990 projects left after the first 10 also have 1990
        // downloads. Shows work alike with 20 listed: 1980 shows, 1980 taps.
        Assert.Contains($"{Distinct - 10} more projects with {Distinct - 10} downloads", page);
        Assert.Contains($"{Distinct - 20} others", page);
        Assert.Contains($"{Distinct - 20} more shows with {Distinct - 20} taps", page);

        // Each chart names its own project's family only.
        var chart = page.Split("id=\"downloads-chart-1\"")[1].Split("</svg>")[0];
        // The closing quote ends the name, so family-10 cannot pass for family-1.
        Assert.Contains("family-1\"", chart);
        Assert.DoesNotContain("family-2\"", chart);
        // One row per name plus the header: 2001 lines.
        Assert.Equal(Distinct + 1, Lines(downloads));
        Assert.Equal(Distinct + 1, Lines(screens));
        Assert.Equal(Distinct + 1, Lines(shows));
    }

    private static int Lines(string csv) => csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length;
}
