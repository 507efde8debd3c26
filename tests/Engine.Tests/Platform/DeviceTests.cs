/*
 * Tests Device with a temporary data directory, a memory log and an opener that records addresses
 * instead of launching anything. Create builds a new Device over the same fields, so calling it
 * twice in a test acts like two runs that share one data directory. Refused addresses are checked
 * on both sides: nothing reaches the opener and one warning reaches the log. DesktopUrlOpener is
 * tested on its own, through its start info and with a program that does not exist.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();
    private readonly MemoryLogSink m_Sink = new();
    private readonly RecordingUrlOpener m_Opener = new();
    private readonly Logger m_Log;

    public DeviceTests()
    {
        // Built here because a field initializer cannot read another instance field such as
        // m_Sink.
        m_Log = new Logger(m_Sink);
    }

    /// <summary>
    /// Options passed in replace the default ones as a whole, so such a test has to choose its own
    /// data directory or environment to stay inside m_Dir.
    /// </summary>
    private Device Create(DeviceOptions? options = null) =>
        new(options ?? new DeviceOptions { DataDirectory = m_Dir.File("data") }, m_Log, m_Opener);

    public void Dispose() => m_Dir.Dispose();

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=two#part")]
    [InlineData("HTTPS://Example.COM/Case")]
    [InlineData("http://127.0.0.1:8080/local")]
    [InlineData("https://user@example.com/with%20escapes")]
    public void Web_addresses_are_handed_over_unchanged(string url)
    {
        var device = Create();

        Assert.True(device.OpenUrl(url));

        Assert.Equal([url], m_Opener.OpenedUrls);
        Assert.Empty(m_Sink.MessagesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("/relative/path")]
    [InlineData("relative/path.html")]
    [InlineData("//example.com/protocol-relative")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("http:/example.com")]
    [InlineData("not a url")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string url)
    {
        var device = Create();

        Assert.False(device.OpenUrl(url));

        Assert.Empty(m_Opener.OpenedUrls);
        Assert.StartsWith("Refused to open", Assert.Single(m_Sink.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void A_null_address_is_refused_rather_than_thrown()
    {
        // The exclamation mark only quiets the compiler; a real null reaches OpenUrl.
        Assert.False(Create().OpenUrl(null!));
        Assert.Single(m_Sink.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// The first two addresses are refused and the third is opened, so both paths are covered. That
    /// is why the result of OpenUrl is not checked and messages of every level are searched.
    /// </summary>
    [Theory]
    [InlineData("file:///x?access_token=SECRET1")]
    [InlineData("javascript:go('?access_token=SECRET1')")]
    [InlineData("https://example.com/x?a=1&access_token=SECRET1")]
    public void The_log_never_shows_the_access_token_of_an_address(string url)
    {
        var device = Create();

        device.OpenUrl(url);

        Assert.All(m_Sink.Messages, m => Assert.DoesNotContain("SECRET1", m));
    }

    /// <summary>
    /// Redaction applies to the log alone; an address stripped before opening would reach the site
    /// without its token.
    /// </summary>
    [Fact]
    public void The_opener_still_gets_the_whole_address_with_its_token()
    {
        Create().OpenUrl("https://example.com/x?access_token=abc");

        Assert.Equal(["https://example.com/x?access_token=abc"], m_Opener.OpenedUrls);
    }

    [Fact]
    public void The_reachability_override_can_be_set_and_cleared_at_run_time()
    {
        var device = Create(new DeviceOptions
        {
            DataDirectory = m_Dir.Path,
            Reachability = NetworkReachability.ReachableViaCarrierDataNetwork,
        });
        // The value from the options acts as the first override.
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, device.InternetReachability);

        device.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);

        // Detection only ever answers local network or nothing.
        device.ReachabilityOverride = null;
        // The carrier network is the one answer that detection cannot give, so this holds whatever
        // network the test machine has, and it shows that clearing does not bring back the value
        // from the options.
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, device.InternetReachability);
    }

    [Fact]
    public void The_device_id_is_made_once_and_reused_by_later_runs()
    {
        var first = Create().DeviceUniqueIdentifier;
        // A second Device with the same directory has to read the id that the first one stored.
        var second = Create().DeviceUniqueIdentifier;

        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, second);
        // Comparing the whole listing also shows that no other file is left beside the id.
        Assert.Equal([Path.Combine("data", "device-id")], m_Dir.ListFiles());
        Assert.Equal(first, File.ReadAllText(m_Dir.File("data", "device-id")).Trim());
    }

    [Fact]
    public void Another_data_directory_has_another_device_id()
    {
        var here = Create().DeviceUniqueIdentifier;
        // Same machine, different directory: the id belongs to the data directory and not to the
        // hardware.
        var there = Create(new DeviceOptions { DataDirectory = m_Dir.File("other") }).DeviceUniqueIdentifier;

        Assert.NotEqual(here, there);
    }

    /// <summary>
    /// An empty file, text that is no GUID, and a GUID cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-guid")]
    [InlineData("0f8fad5b-d9cb-469f")]
    public void A_damaged_device_id_file_is_replaced_with_a_warning(string content)
    {
        // No Device exists yet to create the directory, and WriteAllText fails without it.
        Directory.CreateDirectory(m_Dir.File("data"));
        File.WriteAllText(m_Dir.File("data", "device-id"), content);

        var id = Create().DeviceUniqueIdentifier;

        Assert.True(Guid.TryParse(id, out _));
        // The second run returns the replacement, and the single warning below covers both runs,
        // so the new id was stored and not just handed out.
        Assert.Equal(id, Create().DeviceUniqueIdentifier);
        Assert.Contains("device-id", Assert.Single(m_Sink.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void An_overridden_data_directory_holds_the_cache_too_and_both_are_created()
    {
        var device = Create();

        Assert.Equal(m_Dir.File("data"), device.PersistentDataPath);
        Assert.Equal(m_Dir.File("data", "cache"), device.CachePath);
        Assert.Equal(device.CachePath, device.TemporaryCachePath);
        Assert.True(Directory.Exists(device.PersistentDataPath));
        Assert.True(Directory.Exists(device.CachePath));
    }

    /// <summary>
    /// A variable counts only when it holds an absolute path. Null, empty and relative values fall
    /// back to the usual places under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/cache", "/home/ada", "/xdg/data/arviewer", "/xdg/cache/arviewer")]
    [InlineData(null, null, "/home/ada", "/home/ada/.local/share/arviewer", "/home/ada/.cache/arviewer")]
    [InlineData("", "", "/home/ada", "/home/ada/.local/share/arviewer", "/home/ada/.cache/arviewer")]
    [InlineData("relative/data", "relative/cache", "/home/ada", "/home/ada/.local/share/arviewer", "/home/ada/.cache/arviewer")]
    public void Default_directories_follow_the_XDG_variables(
        string? dataHome, string? cacheHome, string home, string expectedData, string expectedCache)
    {
        // Rooted inside the test directory so that creating them touches nothing else.
        string? Inside(string? path) => string.IsNullOrEmpty(path) || !path.StartsWith('/') ? path : m_Dir.Path + path;
        // Inside puts the test directory in front of absolute paths only: with /tmp/t, "/xdg/data"
        // becomes "/tmp/t/xdg/data". Null, empty and relative values stay as they are, because a
        // prefix would make them absolute and the fallback would go untested.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Inside(dataHome),
            ["XDG_CACHE_HOME"] = Inside(cacheHome),
            ["HOME"] = Inside(home),
        };

        // DataDirectory is left out so that the variables decide.
        var device = Create(new DeviceOptions { Environment = environment });

        Assert.Equal(Inside(expectedData), device.PersistentDataPath);
        Assert.Equal(Inside(expectedCache), device.CachePath);
        Assert.True(Directory.Exists(device.PersistentDataPath));
    }

    [Theory]
    [InlineData("/xdg/state", "/xdg/state/arviewer")]
    [InlineData(null, "/home/ada/.local/state/arviewer")]
    [InlineData("relative/state", "/home/ada/.local/state/arviewer")]
    public void The_state_directory_follows_its_XDG_variable_whatever_the_data_directory(string? stateHome, string expected)
    {
        // DataDirectory is set on purpose: the expected paths show that it has no say in where
        // state goes.
        var options = new DeviceOptions
        {
            DataDirectory = m_Dir.File("data"),
            Environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["HOME"] = "/home/ada" },
        };

        Assert.Equal(expected, Device.StateDirectoryFor(options));
    }

    [Fact]
    public void Options_override_the_detected_platform_name()
    {
        var device = Create(new DeviceOptions { DataDirectory = m_Dir.Path, PlatformName = "TestPlatform", IsEditor = true });

        Assert.Equal("TestPlatform", device.PlatformName);
        Assert.True(device.IsEditor);
        // Left unset in the options, and being an editor does not switch it on.
        Assert.False(device.IsDevelopmentBuild);
    }

    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        // Full of characters that a shell would act on. As one ArgumentList entry, the address
        // reaches the program in one piece.
        const string url = "https://example.com/a?x=1;rm -rf ~&y=$(id)|cat `id`";

        var startInfo = DesktopUrlOpener.CreateStartInfo("xdg-open", url);

        Assert.Equal("xdg-open", startInfo.FileName);
        Assert.False(startInfo.UseShellExecute);
        Assert.Equal([url], startInfo.ArgumentList);
        // Must stay empty, since Process refuses to start when both Arguments and ArgumentList are
        // filled.
        Assert.Equal("", startInfo.Arguments);
    }

    [Fact]
    public void A_missing_desktop_opener_is_logged_not_thrown()
    {
        // A path inside the fresh test directory cannot exist, so the start is bound to fail.
        var opener = new DesktopUrlOpener(m_Log, m_Dir.File("no-such-opener"));

        opener.Open("https://example.com/x?access_token=SECRET2");

        var warning = Assert.Single(m_Sink.MessagesAt(LogLevel.Warning));
        Assert.Contains("no-such-opener", warning);
        Assert.DoesNotContain("SECRET2", warning);
    }
}
