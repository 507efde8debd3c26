namespace App.Tests.Formats;

/// <summary>A file of formats/fixtures as the test run holds it.</summary>
internal static class FormatFixture
{
    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "formats", "fixtures", name));
}
