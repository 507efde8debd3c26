using System.IO.Compression;
using System.Text;
using Engine.Bundles;

namespace App.Tests.Download.Support;

/// <summary>Real bundle files: a zip with a <c>bundle.json</c> index and one scene, as the content tool writes them.</summary>
internal static class TestBundles
{
    /// <summary>A bundle named <paramref name="name"/>; with <paramref name="exactLength"/> the file has exactly that many bytes.</summary>
    public static byte[] Make(string name, int? exactLength = null)
    {
        var padding = 0;
        var bytes = Build(name, padding);
        if (exactLength is not { } length)
        {
            return bytes;
        }

        // A stored entry grows the file by one byte per byte of padding, so one correction lands on the length.
        padding = length - bytes.Length;
        Assert.True(padding >= 0, $"a bundle named {name} takes at least {bytes.Length} bytes, more than {length}");
        bytes = Build(name, padding);
        Assert.Equal(length, bytes.Length);
        return bytes;
    }

    /// <summary>Publishes a bundle in the site's storage and returns its hash.</summary>
    public static Hash128 Publish(DownloadSite site, string relative, byte[] bytes)
    {
        site.Store(relative, bytes);
        return Hash128.Compute(bytes);
    }

    private static byte[] Build(string name, int padding)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string entry, string text)
            {
                var created = zip.CreateEntry(entry, CompressionLevel.NoCompression);

                // A fixed time keeps the bytes, and so the hash, the same on every run.
                created.LastWriteTime = new DateTimeOffset(2024, 6, 1, 12, 0, 0, TimeSpan.Zero);
                using var stream = created.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }

            // Trailing blanks are JSON whitespace: they set the file's length without changing what it says.
            Add("bundle.json", $$"""{"name":"{{name}}","assets":[{"name":"{{name}}","kind":"scene","entry":"s.json"}]}""" + new string(' ', padding));
            Add("s.json", """{"objects":[{"name":"Greeting"}]}""");
        }

        return memory.ToArray();
    }
}
