/*
 * Runs a file log sink against a real temporary directory and reads the files back, once with a
 * size limit that forces rotation and once without. xUnit builds a new instance for each test and
 * disposes it afterwards, so no test sees another's files.
 */
using Engine.Logging;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    [Fact]
    public void A_bounded_log_moves_a_full_file_aside_and_keeps_only_the_newest_earlier_ones()
    {
        var path = m_Dir.File("logs", "viewer.log");
        using (var sink = new FileLogSink(path, new FileLogRotation(MaxBytes: 100, KeptFiles: 2)))
        {
            for (var i = 0; i < 20; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:00} of the run, padded to a good length");
            }
        }

        // Sorted because GetFiles promises no order.
        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["viewer.1.log", "viewer.2.log", "viewer.log"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(Path.GetDirectoryName(path)!, f!)).Length <= 100, f));
        Assert.EndsWith("line 19 of the run, padded to a good length", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        Assert.Contains("line 17", File.ReadAllText(FileLogRotation.FileName(path, 1)), StringComparison.Ordinal);
        Assert.Contains("line 15", File.ReadAllText(FileLogRotation.FileName(path, 2)), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unbounded_log_keeps_appending_to_its_one_file()
    {
        var path = m_Dir.File("plain.log");
        for (var run = 0; run < 2; run++)
        {
            using var sink = new FileLogSink(path);
            sink.Write(LogLevel.Warning, $"run {run}");
        }

        // The second sink opened an existing file, so run 0 survives only if opening does not
        // truncate.
        Assert.Equal(["WARNING\trun 0", "WARNING\trun 1"], File.ReadAllLines(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
