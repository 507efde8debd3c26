/*
 * Checks PreferenceStore through the file it keeps. Open builds a new store over the same path
 * each time, so a value read through a second instance must have come from disk; nothing is
 * flushed or closed in between, which means each change has to be saved by the call that makes it.
 * The log goes to a memory sink, and tests read it to tell quiet success from a warning about a
 * damaged file or an error about a failed save. Damaged files are expected to end up beside the
 * original with ".corrupt" added to the name.
 */
using Engine.Logging;
using Engine.Storage;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();
    private readonly MemoryLogSink m_Sink = new();
    private readonly Logger m_Log;

    /// <summary>
    /// The logger is made here because a field initializer cannot refer to another instance field
    /// such as m_Sink.
    /// </summary>
    public PreferenceStoreTests()
    {
        m_Log = new Logger(m_Sink);
    }

    private string PrefsPath => m_Dir.File("prefs.json");

    /// <summary>
    /// Each call gives an independent store, so comparing two of them compares memory with disk.
    /// </summary>
    private PreferenceStore Open() => new(PrefsPath, m_Log);

    public void Dispose() => m_Dir.Dispose();

    [Fact]
    public void Values_set_in_one_instance_are_read_back_by_the_next()
    {
        // A large JSON document with quotes, escapes, line breaks and characters outside the BMP.
        var document = "{\"title\":\"Caf\u00e9 \u201cquoted\u201d \\\"esc\\\"\",\n\t\"emoji\":\"\U0001F600\u4e2d\u6587\",\"nul\":\"\u0000\"}"
            + new string('x', 200_000);
        var first = Open();
        first.SetString("document", document);
        first.SetString("empty", "");
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetInt("zero", 0);

        var second = Open();

        Assert.Equal(document, second.GetString("document"));
        // GetString gives "" for a missing key as well, so only HasKey can show that the empty
        // text was really stored. The zero below is checked in the same way.
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.True(second.HasKey("zero"));
        // No entry of any level is allowed, so a load that works but warns would fail too.
        Assert.Empty(m_Sink.Entries);
    }

    [Fact]
    public void Missing_keys_give_defaults_and_no_file_is_needed()
    {
        var store = Open();

        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.False(store.HasKey("nothing"));
        // Opening and reading must not create the file; only a change may.
        Assert.False(File.Exists(PrefsPath));
        Assert.Empty(m_Sink.Entries);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        // The lookup with the other case is made in the live store, and the reading with the right
        // case in a fresh one.
        var store = Open();
        store.SetString("Key", "upper");

        Assert.False(store.HasKey("key"));
        Assert.Equal("upper", Open().GetString("Key"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_other_kind_replaces_the_value(bool textFirst)
    {
        var store = Open();
        if (textFirst)
        {
            store.SetString("k", "42");
            store.SetInt("k", 7);
        }
        else
        {
            store.SetInt("k", 7);
            store.SetString("k", "42");
        }

        // The live store and a reopened one must agree, so the old kind may survive neither in
        // memory nor in the file.
        foreach (var s in new[] { store, Open() })
        {
            // A key holds one kind at a time. With the text first, 7 replaces "42" and GetString
            // falls back to "". With the number first, "42" replaces 7 and GetInt gives 0, not 42,
            // because a text is never parsed as a number.
            Assert.Equal(textFirst ? 7 : 0, s.GetInt("k"));
            Assert.Equal(textFirst ? "" : "42", s.GetString("k"));
        }
    }

    [Fact]
    public void A_text_that_looks_like_a_number_stays_a_text()
    {
        Open().SetString("n", "5");

        var reopened = Open();
        // The kind has to survive the round trip: "5" was saved as a text, so asking for an
        // integer gives the default.
        Assert.Equal(0, reopened.GetInt("n"));
        Assert.Equal("5", reopened.GetString("n"));
    }

    [Fact]
    public void Deletions_are_persisted()
    {
        var store = Open();
        store.SetString("a", "1");
        store.SetInt("b", 2);
        store.SetInt("c", 3);

        store.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception and leave the other
        // values alone.
        store.DeleteKey("never-there");
        Assert.False(Open().HasKey("a"));
        // Removing "a" must rewrite the file with the remaining values still in it.
        Assert.Equal(2, Open().GetInt("b"));

        store.DeleteAll();
        var reopened = Open();
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
    }

    [Fact]
    public void Saving_creates_the_directory_and_leaves_only_the_target_file()
    {
        var path = m_Dir.File("nested", "deeper", "prefs.json");
        var store = new PreferenceStore(path, m_Log);
        // Twenty rounds make forty saves over the same file, with texts growing from 0 to 1900
        // characters, so a temporary left behind by any of them would show in the list below.
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("counter", i);
            store.SetString("text" + i, new string('t', i * 100));
        }

        store.DeleteKey("text3");

        Assert.Equal([Path.Combine("nested", "deeper", "prefs.json")], m_Dir.ListFiles());
        // The last round sets the counter to 19, so a smaller number would mean that a later save
        // was lost.
        Assert.Equal(19, new PreferenceStore(path, m_Log).GetInt("counter"));
    }

    [Fact]
    public void The_file_uses_the_documented_shape()
    {
        // Pinned so that other tools (and older builds) keep reading the same file.
        File.WriteAllText(PrefsPath, """{"version":1,"values":{"name":{"s":"Ada"},"count":{"i":-5}}}""");

        var store = Open();

        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(-5, store.GetInt("count"));
        Assert.Empty(m_Sink.Entries);
    }

    /// <summary>
    /// The first string only names the case. Several entries are well-formed JSON that breaks a
    /// rule of the format: 3000000000 is above int.MaxValue (2147483647), 1.5 is no integer, and a
    /// value must have exactly one known kind. One bad value condemns the whole file, as nothing is
    /// salvaged from it.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty file", "" },
        { "not JSON", "this is not json" },
        { "truncated", """{"version":1,"values":{"a":{"s":"some te""" },
        { "top level array", """[{"version":1}]""" },
        { "no version", """{"values":{"a":{"s":"x"}}}""" },
        { "newer version", """{"version":2,"values":{}}""" },
        { "values not an object", """{"version":1,"values":[]}""" },
        { "text kind holding a number", """{"version":1,"values":{"a":{"s":5}}}""" },
        { "integer kind holding a fraction", """{"version":1,"values":{"a":{"i":1.5}}}""" },
        { "integer out of range", """{"version":1,"values":{"a":{"i":3000000000}}}""" },
        { "two kinds at once", """{"version":1,"values":{"a":{"s":"x","i":1}}}""" },
        { "unknown kind", """{"version":1,"values":{"a":{"f":1.5}}}""" },
        { "bare value", """{"version":1,"values":{"a":"x"}}""" },
        { "escaped lone surrogate", """{"version":1,"values":{"a":{"s":"\ud800"}}}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string name, string content)
    {
        // The label is there for the test's display name; the discard marks it as unused on
        // purpose.
        _ = name;
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(PrefsPath));
        // The damaged content must be kept unchanged under the new name, so that it can still be
        // examined or rescued.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        var warning = Assert.Single(m_Sink.MessagesAt(LogLevel.Warning));
        Assert.Contains(PrefsPath, warning);

        // The store is usable at once and its next save is a clean file.
        store.SetInt("b", 1);
        // A fresh store reads the value back, which shows that the save after the damage produced
        // a readable file.
        Assert.Equal(1, Open().GetInt("b"));
    }

    [Fact]
    public void A_file_cut_short_by_a_crash_is_handled_like_any_damage()
    {
        var store = Open();
        store.SetString("doc", new string('a', 5000));
        store.SetInt("n", 3);
        var bytes = File.ReadAllBytes(PrefsPath);
        // The 5000 letters make up nearly the whole file, so the cut at half its length falls
        // inside that text and leaves an unterminated string.
        File.WriteAllBytes(PrefsPath, bytes[..(bytes.Length / 2)]);

        var reopened = Open();

        Assert.False(reopened.HasKey("doc"));
        // The small value is lost with the large one, since a cut file is rejected as a whole.
        Assert.False(reopened.HasKey("n"));
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
        Assert.Contains("not valid JSON", Assert.Single(m_Sink.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void An_older_corrupt_file_is_replaced()
    {
        File.WriteAllText(PrefsPath + ".corrupt", "old damage");
        File.WriteAllText(PrefsPath, "new damage");

        // The result is not needed: constructing the store already loads the file and moves it
        // aside.
        Open();

        Assert.Equal("new damage", File.ReadAllText(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void The_warning_about_damage_does_not_quote_the_file_content()
    {
        // The reader's own messages quote the offending text, which could be a stored secret.
        File.WriteAllText(PrefsPath, """{"version":1,"values":{"t":{"s":tsecretvalue}}}""");

        Open();

        var warning = Assert.Single(m_Sink.MessagesAt(LogLevel.Warning));
        // The unquoted word in the file makes the JSON invalid at exactly that point, where a
        // parser's message would be likely to repeat it.
        Assert.DoesNotContain("secret", warning);
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_value_in_memory()
    {
        // A directory where the file should be makes the final rename fail.
        Directory.CreateDirectory(PrefsPath);
        // Opening must cope with a directory at the path as well; the save below is the first step
        // expected to report a problem.
        var store = Open();

        store.SetString("k", "v");

        Assert.Equal("v", store.GetString("k"));
        Assert.Contains(PrefsPath, Assert.Single(m_Sink.MessagesAt(LogLevel.Error)));
        // ListFiles reports files and not directories, so the blocking directory is left out and
        // an empty list means that the failed save removed its temporary.
        Assert.Empty(m_Dir.ListFiles());
    }
}
