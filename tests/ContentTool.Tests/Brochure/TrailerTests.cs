/*
 * Runs TrailerEncoder against real ffmpeg and inspects the files it leaves in a cache folder
 * inside a throwaway Workspace. One test probes the encoded streams through Ffprobe and walks the
 * mp4 boxes with MovieIndexComesFirst; the others compare returned paths and folder listings to
 * pin down reuse, replacement and failure. A second encoder over the same cache, given a path
 * where no ffmpeg exists, shows whether a result came from the cache or needed encoding.
 */
using System.Text;
using ContentTool.Demo.Brochure;
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Brochure;

public class TrailerTests
{
    /// <summary>
    /// Each number becomes the last argument of a TrailerLook, so a look added to the encoder needs
    /// its number here to be probed.
    /// </summary>
    public static TheoryData<int> EveryLook => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(EveryLook))]
    public void every_look_encodes_to_a_small_h264_mp4_with_aac_sound_and_its_index_first(int number)
    {
        using var work = new Workspace();
        var encoder = new TrailerEncoder(Path.Combine(work.Root, "cache"));
        var file = encoder.Encode(new TrailerLook("T" + number, "Proef " + number, number));

        using var probe = Ffprobe.Probe(file);
        var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToArray();
        var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
        var audio = streams.Single(s => s.GetProperty("codec_type").GetString() == "audio");
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
        Assert.True(video.GetProperty("width").GetInt32() <= 320 && video.GetProperty("height").GetInt32() <= 180);
        var seconds = double.Parse(probe.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The duration arrives as a JSON string with a decimal point, hence the invariant parse
        // above; the range leaves room for looks of different length.
        Assert.InRange(seconds, 1.9, 4.2);
        Assert.True(MovieIndexComesFirst(File.ReadAllBytes(file)), "the moov box comes after the media data");
    }

    [Fact]
    public void a_trailer_in_the_cache_is_reused_without_ffmpeg_and_a_missing_ffmpeg_names_the_package()
    {
        using var work = new Workspace();
        var cache = Path.Combine(work.Root, "cache");
        var look = new TrailerLook("Again", "Nog eens", 4);
        var made = new TrailerEncoder(cache).Encode(look);

        var reused = new TrailerEncoder(cache, Path.Combine(work.Root, "no-such-ffmpeg")).Encode(look);
        var missing = Assert.Throws<ContentToolException>(() =>
            new TrailerEncoder(cache, Path.Combine(work.Root, "no-such-ffmpeg")).Encode(look with { Caption = "Anders" }));

        Assert.Equal(made, reused);
        Assert.Contains("install the package ffmpeg", missing.Message);
        // One file proves two things: the failed encode left no partial file, and it did not
        // remove the trailer made before it.
        Assert.Single(Directory.GetFiles(cache));
    }

    [Fact]
    public void a_changed_look_replaces_the_cached_trailer_of_that_name()
    {
        using var work = new Workspace();
        var encoder = new TrailerEncoder(Path.Combine(work.Root, "cache"));
        var look = new TrailerLook("Film1", "Eerst", 2);
        var first = encoder.Encode(look);
        // Film10 begins with Film1, so a clean-up that matched cached files by bare name prefix
        // would delete this trailer too.
        var other = encoder.Encode(new TrailerLook("Film10", "Ander", 3));

        var second = encoder.Encode(look with { Caption = "Daarna" });

        Assert.NotEqual(first, second);
        Assert.Equal(new[] { other, second }.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(work.Root, "cache")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void a_demo_without_ffmpeg_and_without_cached_trailers_fails_with_the_package_name_and_writes_nothing()
    {
        using var work = new Workspace();
        var encoder = new TrailerEncoder(Path.Combine(work.Root, "empty-cache"), Path.Combine(work.Root, "no-such-ffmpeg"));
        var source = Path.Combine(work.Root, "source");

        var error = Assert.Throws<ContentToolException>(() => ContentTool.Demo.DemoSource.Write(source, new DemoOptions(new DateOnly(2019, 9, 2), encoder)));

        Assert.Contains("ffmpeg", error.Message);
        Assert.False(Directory.Exists(source) && Directory.EnumerateFileSystemEntries(source).Any());
    }

    /// <summary>Top-level boxes of an mp4 in file order: "moov" before "mdat" lets playback start at once.</summary>
    internal static bool MovieIndexComesFirst(byte[] mp4)
    {
        // Each box starts with a 4-byte big-endian size and a 4-byte type. With ftyp of 32 bytes,
        // moov of 5000 and then mdat, the walk reads at 0, 32 and 5032, and moov at index 1
        // precedes mdat at index 2.
        var at = 0;
        var seen = new List<string>();
        while (at + 8 <= mp4.Length)
        {
            var size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(at));
            seen.Add(Encoding.ASCII.GetString(mp4, at + 4, 4));
            // A size of 1 means the real size follows the type as 64 bits.
            if (size == 1)
            {
                size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(mp4.AsSpan(at + 8));
            }

            // A size below its own 8-byte header cannot advance the walk properly; 0, which means
            // the box runs to the end of the file, would loop forever.
            if (size < 8)
            {
                break;
            }

            at += (int)size;
        }

        // A missing mdat gives -1, which no moov index is below, so the answer is false then as
        // well.
        return seen.IndexOf("moov") is >= 0 and var moov && moov < seen.IndexOf("mdat");
    }
}
