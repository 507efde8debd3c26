using Engine.Configuration;
using Engine.Platform;

namespace Viewer.Tests;

/// <summary>The Viewer's settings, its own and the engine's, as the engine's reader takes them from every source.</summary>
public sealed class ViewerSettingsTests : IDisposable
{
    private const string Token = "tok-5ecr3t-value-42";

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "viewer-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>Writes viewer.json beside the "executable" and in the "config directory", as given.</summary>
    private string[] Files(string? besideProgram = null, string? inConfigDir = null)
    {
        var beside = Path.Combine(m_Folder, "bin", "viewer.json");
        var config = Path.Combine(m_Folder, "config", "arviewer", "viewer.json");
        foreach (var (path, content) in new[] { (beside, besideProgram), (config, inConfigDir) })
        {
            if (content is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, content);
            }
        }

        return [beside, config];
    }

    private static Dictionary<string, string?> Env(params (string Name, string? Value)[] variables) =>
        variables.ToDictionary(v => v.Name, v => v.Value);

    private static ViewerSettings Load(string[]? args = null, string[]? files = null, Dictionary<string, string?>? env = null) =>
        ViewerSettings.Load(args ?? [], files ?? [], env ?? Env());

    private static string LoadError(string[]? args = null, string[]? files = null, Dictionary<string, string?>? env = null) =>
        Assert.Throws<SettingsException>(() => Load(args, files, env)).Message;

    [Fact]
    public void Without_any_source_the_defaults_apply()
    {
        var settings = Load();

        Assert.Equal("", settings.ApiBaseUrl);
        Assert.Equal("", settings.AccessToken);
        Assert.Equal("nl.arviewer.brochure", settings.ApplicationIdentifier);
        Assert.Null(settings.DataDirectory);
        Assert.Null(settings.LogFile);
        Assert.False(settings.Headless);
        Assert.Null(settings.Frames);
        Assert.Null(settings.ReachabilityOverride);
        Assert.Equal(1280, settings.WindowWidth);
        Assert.Equal(720, settings.WindowHeight);
        Assert.False(settings.HelpRequested);
        Assert.Empty(settings.ConfigFiles);
    }

    [Theory]
    [InlineData(false, false, false, false, "nl.arviewer.brochure")]
    [InlineData(true, false, false, false, "beside")]
    [InlineData(false, true, false, false, "config")]
    [InlineData(true, true, false, false, "config")]
    [InlineData(true, true, true, false, "env")]
    [InlineData(false, false, true, false, "env")]
    [InlineData(true, true, true, true, "cli")]
    [InlineData(true, false, false, true, "cli")]
    public void Each_source_wins_over_the_ones_below_it(bool beside, bool config, bool env, bool cli, string expected)
    {
        var files = Files(
            beside ? """{"appId":"beside"}""" : null,
            config ? """{"appId":"config"}""" : null);
        var environment = env ? Env(("ARVIEWER_APP_ID", "env")) : Env();
        string[] args = cli ? ["--app-id", "cli"] : [];

        Assert.Equal(expected, Load(args, files, environment).ApplicationIdentifier);
    }

    [Fact]
    public void Sources_merge_setting_by_setting()
    {
        var files = Files(
            """{"windowWidth":800,"windowHeight":600,"headless":true}""",
            """{"windowHeight":500}""");

        var settings = Load(["--frames", "3"], files, Env(("ARVIEWER_SIMULATE_NOTCH", "yes")));

        Assert.Equal(800, settings.WindowWidth);
        Assert.Equal(500, settings.WindowHeight);
        Assert.True(settings.Headless);
        Assert.True(settings.SimulateNotch);
        Assert.Equal(3, settings.Frames);
        Assert.Equal(files, settings.ConfigFiles);
    }

    [Fact]
    public void A_higher_source_can_clear_a_value_back_to_the_default()
    {
        var files = Files("""{"dataDir":"/from/file","frames":10,"logFile":"/from/file.log"}""");

        var settings = Load(["--frames="], files, Env(("ARVIEWER_DATA_DIR", "")));

        Assert.Null(settings.DataDirectory);
        Assert.Null(settings.Frames);
        Assert.Equal("/from/file.log", settings.LogFile);
    }

    [Theory]
    [InlineData("app-id", "ARVIEWER_APP_ID", "appId")]
    [InlineData("api-base", "ARVIEWER_API_BASE", "apiBase")]
    [InlineData("data-dir", "ARVIEWER_DATA_DIR", "dataDir")]
    [InlineData("log-file", "ARVIEWER_LOG_FILE", "logFile")]
    [InlineData("access-token", "ARVIEWER_ACCESS_TOKEN", "accessToken")]
    public void Every_source_uses_the_name_derived_from_the_setting(string option, string variable, string key)
    {
        static string Read(ViewerSettings s, string option) => option switch
        {
            "app-id" => s.ApplicationIdentifier,
            "api-base" => s.ApiBaseUrl,
            "data-dir" => s.DataDirectory!,
            "log-file" => s.LogFile!,
            _ => s.AccessToken,
        };
        const string value = "https://example.com/v";

        Assert.Equal(value, Read(Load(["--" + option, value]), option));
        Assert.Equal(value, Read(Load(["--" + option + "=" + value]), option));
        Assert.Equal(value, Read(Load(env: Env((variable, value))), option));
        Assert.Equal(value, Read(Load(files: Files($$"""{"{{key}}":"{{value}}"}""")), option));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    [InlineData("Yes", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("no", false)]
    [InlineData("NO", false)]
    public void Booleans_take_the_usual_words(string text, bool expected)
    {
        Assert.Equal(expected, Load(env: Env(("ARVIEWER_DEVELOPMENT_BUILD", text))).DevelopmentBuild);
        Assert.Equal(expected, Load(["--development-build=" + text]).DevelopmentBuild);
        Assert.Equal(expected, Load(["--development-build", text]).DevelopmentBuild);
        Assert.Equal(expected, Load(files: Files($$"""{"developmentBuild":"{{text}}"}""")).DevelopmentBuild);
    }

    [Fact]
    public void A_bare_switch_means_true_and_leaves_the_next_option_alone()
    {
        var settings = Load(["--headless", "--frames", "5", "--editor"], env: Env(("ARVIEWER_HEADLESS", "false")));

        Assert.True(settings.Headless);
        Assert.Equal(5, settings.Frames);
        Assert.True(settings.Editor);
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("lan", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("LAN", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_names_map_to_the_device_values(string text, NetworkReachability expected)
    {
        Assert.Equal(expected, Load(["--network", text]).ReachabilityOverride);
    }

    [Theory]
    [InlineData(new[] { "--window-width", "wide" }, "--window-width: \"wide\" is not a whole number")]
    [InlineData(new[] { "--window-width", "99999999999" }, "--window-width: \"99999999999\" is not a whole number")]
    [InlineData(new[] { "--window-width=12.5" }, "--window-width: \"12.5\" is not a whole number")]
    [InlineData(new[] { "--window-width", "0" }, "--window-width: \"0\" is less than 1")]
    [InlineData(new[] { "--frames", "-1" }, "--frames: \"-1\" is less than 0")]
    [InlineData(new[] { "--headless=maybe" }, "--headless: \"maybe\" is not true or false")]
    [InlineData(new[] { "--network", "wifi" }, "--network: \"wifi\" is not one of none, carrier, lan")]
    [InlineData(new[] { "--bogus" }, "Unknown option --bogus")]
    [InlineData(new[] { "--bogus=value" }, "Unknown option --bogus ")]
    [InlineData(new[] { "--Headless" }, "Unknown option --Headless")]
    [InlineData(new[] { "-x" }, "Unexpected command-line argument #1")]
    [InlineData(new[] { "--headless", "stray" }, "Unexpected command-line argument #2")]
    [InlineData(new[] { "--frames" }, "The option --frames needs a value")]
    [InlineData(new[] { "--log-file", "--headless" }, "The option --log-file needs a value")]
    public void A_bad_command_line_names_the_option_and_the_value(string[] args, string expected)
    {
        Assert.Contains(expected, LoadError(args));
    }

    [Theory]
    [InlineData("ARVIEWER_FRAMES", "3.5", "ARVIEWER_FRAMES: \"3.5\" is not a whole number")]
    [InlineData("ARVIEWER_WINDOW_HEIGHT", "", "ARVIEWER_WINDOW_HEIGHT: \"\" is not a whole number")]
    [InlineData("ARVIEWER_HEADLESS", "on", "ARVIEWER_HEADLESS: \"on\" is not true or false")]
    [InlineData("ARVIEWER_NETWORK", "5g", "ARVIEWER_NETWORK: \"5g\" is not one of none, carrier, lan")]
    public void A_bad_variable_names_the_variable_and_the_value(string variable, string value, string expected)
    {
        Assert.Contains(expected, LoadError(env: Env((variable, value))));
    }

    [Fact]
    public void Unknown_variables_with_the_prefix_are_ignored()
    {
        Assert.Equal(1280, Load(env: Env(("ARVIEWER_SOMETHING_NEW", "x"), ("ARVIEWER_WINDOW_WIDTH", null))).WindowWidth);
    }

    [Theory]
    [InlineData("""{"windowWidth":"wide"}""", "windowWidth: \"wide\" is not a whole number")]
    [InlineData("""{"windowWidth":1.5}""", "windowWidth: \"1.5\" is not a whole number")]
    [InlineData("""{"windowWidth":-3}""", "windowWidth: \"-3\" is less than 1")]
    [InlineData("""{"windowWidth":null}""", "windowWidth: expected a whole number, found null")]
    [InlineData("""{"headless":1}""", "headless: expected true or false, found a number")]
    [InlineData("""{"apiBase":["https://a"]}""", "apiBase: expected a text, found an array")]
    [InlineData("""["not","an","object"]""", "the settings must be a JSON object")]
    [InlineData("""{"windowWidth":800""", "not valid JSON (line 1")]
    [InlineData("""{"windowWidth":800,}""", "not valid JSON")]
    [InlineData("""{"windowWidth":800} // note""", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("window-width = 800", "not valid JSON")]
    public void A_bad_file_names_the_file_and_the_problem(string content, string expected)
    {
        var files = Files(inConfigDir: content);

        var message = LoadError(files: files);

        Assert.StartsWith(files[1] + ": ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void Unknown_keys_in_the_file_are_ignored()
    {
        var settings = Load(files: Files("""{"futureSetting":{"nested":[1,2]},"WindowWidth":"ignored too","windowWidth":1024}"""));

        Assert.Equal(1024, settings.WindowWidth);
    }

    [Theory]
    [InlineData("https://example.com")]
    [InlineData("https://example.com:8443/api/")]
    [InlineData("http://127.0.0.1:5000")]
    [InlineData("http://127.45.6.7/")]
    [InlineData("http://localhost:8080/api")]
    [InlineData("http://LOCALHOST")]
    [InlineData("http://[::1]:8080/")]
    public void Https_or_a_loopback_http_address_is_accepted(string url)
    {
        Assert.Equal(url, Load(["--api-base", url]).ApiBaseUrl);
    }

    [Theory]
    [InlineData("http://example.com", "must use https")]
    [InlineData("http://10.0.0.1:8080", "must use https")]
    [InlineData("http://128.0.0.1", "must use https")]
    [InlineData("http://localhost.example.com", "must use https")]
    [InlineData("http://127.0.0.1.example.com", "must use https")]
    [InlineData("ftp://example.com", "is not an absolute http or https address")]
    [InlineData("file:///etc/passwd", "is not an absolute http or https address")]
    [InlineData("example.com/api", "is not an absolute http or https address")]
    [InlineData("/api", "is not an absolute http or https address")]
    public void Any_other_api_address_is_refused_with_the_rule(string url, string expected)
    {
        var message = LoadError(env: Env(("ARVIEWER_API_BASE", url)));

        Assert.StartsWith("ARVIEWER_API_BASE: ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void The_address_rule_names_the_file_the_address_came_from()
    {
        var files = Files(inConfigDir: """{"apiBase":"http://example.com"}""");

        Assert.StartsWith(files[1] + ": apiBase: ", LoadError(files: files));
    }

    public static TheoryData<string, string[], string[], (string, string?)[]> TokenLeaks => new()
    {
        { "token as another option's value", ["--access-token", Token, "--window-width", Token], [], [] },
        { "token in a mistyped option", ["--acces-token=" + Token], [], [] },
        { "token left without its option", ["--headless", Token], [], [] },
        { "token in a remote http address", ["--api-base", "http://example.com/api?access_token=" + Token], [], [] },
        { "token as a password in the address", ["--api-base", $"http://user:{Token}@example.com/"], [], [] },
        { "token in a malformed address", ["--api-base", "nota url?access_token=" + Token], [], [] },
        { "token in the environment used elsewhere", ["--log-file", "x", "--frames", Token], [], [("ARVIEWER_ACCESS_TOKEN", Token)] },
        { "token in the file used elsewhere", [], [$$"""{"accessToken":"{{Token}}","windowWidth":"{{Token}}"}"""], [] },
        { "token in a broken file", [], ["{\"accessToken\":\"" + Token + "\", \"windowWidth\": t" + Token + "}"], [] },
        { "token of the wrong type", [], ["{\"accessToken\":{\"value\":\"" + Token + "\"}}"], [] },
    };

    [Theory]
    [MemberData(nameof(TokenLeaks))]
    public void The_access_token_never_appears_in_an_error(string name, string[] args, string[] file, (string, string?)[] env)
    {
        _ = name;
        var files = Files(inConfigDir: file.Length == 0 ? null : file[0]);

        var message = LoadError(args, files, Env(env));

        Assert.DoesNotContain(Token, message);
        Assert.DoesNotContain("5ecr3t", message);
    }

    [Fact]
    public void The_description_shows_whether_the_token_is_set_but_never_its_value()
    {
        var files = Files(inConfigDir: $$"""{"accessToken":"{{Token}}"}""");

        var withToken = Load(
            ["--api-base", $"https://user:pw{Token}@example.com/api?access_token={Token}", "--log-file", $"/tmp/{Token}.log"],
            files);
        var withoutToken = Load();

        Assert.Equal(Token, withToken.AccessToken);
        Assert.Contains("accessToken=(set)", withToken.Describe());
        Assert.DoesNotContain("5ecr3t", withToken.Describe());
        Assert.DoesNotContain("5ecr3t", withToken.ToString());
        Assert.Contains("apiBase=\"https://example.com/api\"", withToken.Describe());
        Assert.Contains("accessToken=(not set)", withoutToken.Describe());
        Assert.Contains("windowWidth=1280", withoutToken.Describe());
    }

    [Fact]
    public void Help_is_answered_even_when_the_other_sources_are_broken()
    {
        var settings = Load(["--window-width", "wide", "--help"], Files(inConfigDir: "{broken"), Env(("ARVIEWER_FRAMES", "x")));

        Assert.True(settings.HelpRequested);
    }

    [Fact]
    public void The_version_is_answered_even_when_the_other_sources_are_broken()
    {
        var settings = Load(["--frames", "x", "--version"], Files(inConfigDir: "{broken"));

        Assert.True(settings.VersionRequested);
        Assert.False(settings.HelpRequested);
    }

    [Fact]
    public void The_sample_file_loads_back_to_the_defaults_even_over_other_settings()
    {
        var settings = Load(files: Files(besideProgram: """{"windowWidth": 640, "headless": true, "logFile": "x.log"}""", inConfigDir: SettingsLoader.Sample(new ViewerSettings())));

        Assert.Equal(new ViewerSettings().Describe(), settings.Describe());
    }

    [Fact]
    public void The_usage_lists_every_option_with_its_variable_and_key_rules()
    {
        var usage = SettingsLoader.Usage(new ViewerSettings());

        foreach (var option in new[]
        {
            "--api-base URL", "--access-token TOKEN", "--app-id", "--data-dir DIR", "--log-file FILE",
            "--headless", "--frames N", "--network none|carrier|lan", "--development-build", "--editor",
            "--simulate-notch", "--window-width PIXELS", "--window-height PIXELS", "--multisampling", "--camera SOURCE", "--open-command PROGRAM", "--share-command PROGRAM",
            "--connect-timeout SECONDS", "--idle-timeout SECONDS", "--help",
        })
        {
            Assert.Contains(option, usage);
        }

        Assert.Contains("(default: 1280)", usage);
        Assert.Contains("(default: 15)", usage);
        Assert.Contains("(default: 30)", usage);
        Assert.Contains("ARVIEWER_API_BASE", usage);
        Assert.Contains("\"apiBase\"", usage);
    }

    [Fact]
    public void The_viewer_lists_every_engine_setting_once_among_its_own()
    {
        var names = new ViewerSettings().Definitions.Select(d => d.Info.Name).ToArray();

        Assert.Equal(names.Distinct(), names);
        Assert.All(Settings.EngineDefinitions, engine => Assert.Single(names, n => n == engine.Info.Name));
    }
}
