using Dashboard.Tests.Support;

namespace Dashboard.Tests;

/// <summary>
/// A spreadsheet set to split at semicolons or tabs (the usual import in many locales) makes each part
/// of a cell a cell of its own, so each part that would run as a formula is disarmed, and the cell is
/// quoted so a comma-splitting import keeps it whole.
/// </summary>
public class CsvExportTests
{
    public static TheoryData<string, string> Cells() => new()
    {
        { ";=1+1", "\";'=1+1\"" },
        { "a;-2+3", "\"a;'-2+3\"" },
        { "x\t@SUM(A1)", "\"x\t'@SUM(A1)\"" },
        { "line\r\n+1+1", "\"line\r\n'+1+1\"" },
        { "a; =1", "\"a;' =1\"" },
        { "plain;text", "\"plain;text\"" },
        { "-5", "-5" },
        { "no formula", "no formula" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public async Task every_part_a_spreadsheet_would_run_is_disarmed_and_the_cell_quoted(string name, string cell)
    {
        await using var server = await PublisherServer.StartAsync();
        await server.EventsAsync(("screen", name, null));

        var csv = await server.AdminClient.GetStringAsync("/admin/csv/screens");

        Assert.Equal("screen,views\r\n" + cell + ",1\r\n", csv);
    }
}
