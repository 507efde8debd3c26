/*
 * Runs AtomicFile against real files in a temporary directory. A typical test puts an old file at
 * the target, runs one writer, then checks two things: the content of the target and the list of
 * files in the directory, because a leftover temporary shows up only in that list. Write turns the
 * writer names of the shared theory data into calls, so the same expectations hold for bytes,
 * text, stream and path writers. Failing writers, moves of finished files and creation without
 * overwriting have tests of their own.
 */
using System.Text;
using Engine.Storage;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private const string Old = "the old content\n";
    /// <summary>
    /// The accented letter takes two bytes in UTF-8 and the emoji four, so a writer that used
    /// another encoding would fail the byte comparison.
    /// </summary>
    private const string New = "the new content, caf\u00e9 \U0001F600\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files left by
    /// another.
    /// </summary>
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// These are the names Write switches on; "path" has no case label there and is reached through
    /// the default arm.
    /// </summary>
    public static TheoryData<string> Writers => ["bytes", "text", "stream", "path"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void Each_writer_replaces_the_file_and_leaves_nothing_beside_it(string writer)
    {
        var target = m_Dir.File("notes.json");
        File.WriteAllText(target, Old);

        Write(writer, target, New);

        // Bytes are compared because ReadAllText drops a byte order mark, which would hide one
        // written by mistake.
        Assert.Equal(Encoding.UTF8.GetBytes(New), File.ReadAllBytes(target));
        Assert.Equal(["notes.json"], m_Dir.ListFiles());
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_missing_folder_is_made_for_the_file(string writer)
    {
        // File only joins the parts, so neither "deep" nor "er" exists when the writer is called.
        var target = m_Dir.File("deep", "er", "notes.json");

        Write(writer, target, New);

        Assert.Equal(New, File.ReadAllText(target));
    }

    [Theory]
    [InlineData("stream")]
    [InlineData("path")]
    public void A_writer_that_throws_halfway_leaves_the_old_file_and_no_temporary(string writer)
    {
        var target = m_Dir.File("notes.json");
        File.WriteAllText(target, Old);

        // Assert.Throws accepts only the exact type, so the writer's own exception has to come
        // through without being wrapped in another.
        var thrown = Assert.Throws<InvalidDataException>(() =>
        {
            if (writer == "stream")
            {
                AtomicFile.Replace(target, stream =>
                {
                    // Some bytes go out before the exception, so there is half-written content
                    // that must not reach the target.
                    stream.Write(Encoding.UTF8.GetBytes("half of"));
                    throw new InvalidDataException("broke off");
                });
            }
            else
            {
                AtomicFile.ReplaceThroughPath(target, temporary =>
                {
                    File.WriteAllText(temporary, "half of");
                    throw new InvalidDataException("broke off");
                });
            }
        });

        Assert.Equal("broke off", thrown.Message);
        Assert.Equal(Old, File.ReadAllText(target));
        Assert.Equal(["notes.json"], m_Dir.ListFiles());
    }

    [Fact]
    public void A_path_writer_that_writes_nothing_is_an_error_and_the_old_file_stays()
    {
        var target = m_Dir.File("trailer.mp4");
        File.WriteAllText(target, Old);

        // The callback leaves no file at the path it was given. The exact type is demanded here
        // too: a FileNotFoundException, although derived from IOException, would fail the test.
        var thrown = Assert.Throws<IOException>(() => AtomicFile.ReplaceThroughPath(target, _ => { }));

        Assert.Contains(target, thrown.Message);
        Assert.Equal(Old, File.ReadAllText(target));
        Assert.Equal(["trailer.mp4"], m_Dir.ListFiles());
    }

    /// <summary>
    /// With a null extension the handed name ends in the target's last extension, so archive.tar.gz
    /// gives .gz and not .tar.gz. A given extension wins over the target's own, as with shot.jpg
    /// and .png, and also serves a target that has none.
    /// </summary>
    [Theory]
    [InlineData("trailer.mp4", null, ".mp4")]
    [InlineData("shot.jpg", ".png", ".png")]
    [InlineData("shot", ".png", ".png")]
    [InlineData("archive.tar.gz", null, ".gz")]
    public void A_path_writer_is_handed_a_hidden_name_beside_the_target_ending_as_asked(string name, string? extension, string ending)
    {
        var target = m_Dir.File(name);
        // Carried out of the callback, because the temporary has been moved away by the time its
        // name is checked.
        string? handed = null;

        AtomicFile.ReplaceThroughPath(target, temporary =>
        {
            handed = temporary;
            File.WriteAllText(temporary, New);
        }, extension);

        // The temporary must share the target's directory, since a rename can replace a file in
        // one step only within one file system.
        Assert.Equal(m_Dir.Path, Path.GetDirectoryName(handed));
        Assert.StartsWith(".", Path.GetFileName(handed));
        Assert.EndsWith(ending, handed);
        Assert.Equal(New, File.ReadAllText(target));
    }

    [Fact]
    public void A_finished_file_moves_into_place_over_the_old_one()
    {
        var target = m_Dir.File("manifest");
        var incoming = m_Dir.File("manifest.incoming");
        File.WriteAllText(target, Old);
        File.WriteAllText(incoming, New);

        AtomicFile.MoveIntoPlace(incoming, target);

        Assert.Equal(New, File.ReadAllText(target));
        // The incoming name is gone from the list, which tells a move from a copy.
        Assert.Equal(["manifest"], m_Dir.ListFiles());
    }

    [Fact]
    public void A_finished_file_that_cannot_take_the_place_stays_where_it_is()
    {
        var target = m_Dir.File("manifest");
        var incoming = m_Dir.File("manifest.incoming");
        // A directory under the target's name makes the move fail, whatever the file's content.
        Directory.CreateDirectory(target);
        File.WriteAllText(incoming, New);

        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the platform reports.
        Assert.ThrowsAny<IOException>(() => AtomicFile.MoveIntoPlace(incoming, target));

        Assert.Equal(New, File.ReadAllText(incoming));
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void Creating_anew_keeps_the_content_of_whoever_was_first()
    {
        var target = m_Dir.File("device-id");

        Assert.True(AtomicFile.CreateNew(target, Encoding.UTF8.GetBytes("first")));
        // Losing to an existing file is an ordinary false and not an exception, so a caller can go
        // on to read the content that was there first.
        Assert.False(AtomicFile.CreateNew(target, Encoding.UTF8.GetBytes("second")));

        Assert.Equal("first", File.ReadAllText(target));
        Assert.Equal(["device-id"], m_Dir.ListFiles());
    }

    /// <summary>
    /// Every arm must end in the same UTF-8 bytes for the same text; only "text" leaves the
    /// encoding to AtomicFile.
    /// </summary>
    private static void Write(string writer, string target, string text)
    {
        switch (writer)
        {
            case "bytes":
                AtomicFile.Replace(target, Encoding.UTF8.GetBytes(text));
                break;
            case "text":
                AtomicFile.Replace(target, text);
                break;
            case "stream":
                AtomicFile.Replace(target, stream => stream.Write(Encoding.UTF8.GetBytes(text)));
                break;
            default:
                AtomicFile.ReplaceThroughPath(target, temporary => File.WriteAllBytes(temporary, Encoding.UTF8.GetBytes(text)));
                break;
        }
    }
}
