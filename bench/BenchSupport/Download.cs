namespace BenchSupport;

/// <summary>One file to fetch: its address, where it goes, and how long it must turn out.</summary>
public sealed record Download(string Url, string Target, long Length)
{
    /// <summary>Throws unless the target holds the whole body; a fast fetch of the wrong bytes measures nothing.</summary>
    public void Verify()
    {
        var actual = File.Exists(Target) ? new FileInfo(Target).Length : -1;
        if (actual != Length)
        {
            throw new InvalidDataException($"{Target} holds {actual} bytes after the fetch; {Length} were expected.");
        }
    }
}
