/*
 * Pins the JSON form of an analytics batch from both ends: AnalyticsBatchJson, which writes and
 * rereads it for the viewer, and AnalyticsBatchFormat, which reads it for the collector. The same
 * s_Entries are compared with the stored fixtures in each direction, so a change to the entries
 * needs matching fixture files. The remaining tests hand the collector small bodies written
 * inline, to settle what it refuses and what it ignores.
 */
using System.Text;
using ContentFormats.Analytics;
using Engine.Analytics;

namespace Engine.Tests.Analytics;

public class AnalyticsBatchFormatTests
{
    // The entries of fixtures/batch-*.json: texts the writer must pass through or escape as it always did,
    // a missing parameter, and one entry posted before.
    private static readonly AnalyticsEntry[] s_Entries =
    [
        new("event", "Knop \"Tickets\" <koop> & meer", "Zoë +1 日本 😀", "2026-10-05T20:15:00.1234567+02:00", "toestel\\één\t1", "batch-0001"),
        new("screen", "Catalogus", null, "2026-10-05T18:00:00Z", "dev-2", null),
    ];

    /// <summary>
    /// Each file goes with the withSubmissions flag that reproduces it; swapping the flags would
    /// break the comparison.
    /// </summary>
    public static TheoryData<string, bool> Fixtures => new()
    {
        { "batch-posted.json", false },
        { "batch-kept.json", true },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void the_viewer_writes_a_batch_byte_for_byte_as_it_always_did(string fixture, bool withSubmissions)
    {
        // Decoded to text so that a mismatch shows readable characters.
        Assert.Equal(Encoding.UTF8.GetString(Fixture(fixture)), Encoding.UTF8.GetString(AnalyticsBatchJson.Write(s_Entries, withSubmissions)));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public async Task the_collector_reads_every_field_the_viewer_wrote_and_no_submission(string fixture, bool withSubmissions)
    {
        // Runs once on the stored bytes and once on freshly written ones, so the reader is held to
        // both.
        foreach (var body in new[] { Fixture(fixture), AnalyticsBatchJson.Write(s_Entries, withSubmissions) })
        {
            using var stream = new MemoryStream(body);
            var batch = await AnalyticsBatchFormat.ReadAsync(stream, CancellationToken.None);

            // The expected submission is null even for the first entry, whose own is "batch-0001".
            Assert.Equal(
                s_Entries.Select(e => (e.Kind, e.Name, e.Parameter, e.Timestamp, e.Device, (string?)null)),
                batch!.Events!.Select(e => (e.Kind!, e.Name!, e.Parameter, e.Timestamp!, e.Device!, e.Submission)));
        }
    }

    [Fact]
    public void the_viewer_reads_its_kept_file_back_into_the_same_entries()
    {
        var entries = AnalyticsBatchJson.Read(Fixture("batch-kept.json"), out var skipped, out var problem);

        // The entries read are new objects, so this match relies on AnalyticsEntry comparing by
        // value, submission included.
        Assert.Equal(s_Entries, entries);
        Assert.Equal(0, skipped);
        Assert.Empty(problem);
    }

    /// <summary>
    /// In turn: a number as name, a boolean as parameter, and an object where the events array
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": [{\"kind\": \"event\", \"name\": 5}]}")]
    [InlineData("{\"events\": [{\"kind\": \"event\", \"name\": \"a\", \"parameter\": true}]}")]
    [InlineData("{\"events\": {}}")]
    public async Task the_collector_refuses_a_batch_whose_values_do_not_fit_their_keys(string body)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(body));

        // ThrowsAnyAsync also accepts types derived from JsonException.
        await Assert.ThrowsAnyAsync<System.Text.Json.JsonException>(() => AnalyticsBatchFormat.ReadAsync(stream, CancellationToken.None).AsTask());
    }

    [Theory]
    [InlineData("\"x\"")]
    [InlineData("5")]
    [InlineData("{\"a\": [1]}")]
    public async Task the_collector_passes_over_a_submission_key_whatever_it_holds(string submission)
    {
        // The argument is spliced in as raw JSON, so the cases cover a string, a number and a
        // nested object.
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes("{\"events\": [{\"kind\": \"event\", \"name\": \"a\", \"submission\": " + submission + "}]}"));

        var batch = await AnalyticsBatchFormat.ReadAsync(stream, CancellationToken.None);

        // Single also proves that the event itself was kept, not dropped along with its
        // submission.
        Assert.Null(Assert.Single(batch!.Events!).Submission);
    }

    /// <summary>
    /// Reads from the test's output folder, so a new fixture must be copied there by the build.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Analytics", "fixtures", name));
}
