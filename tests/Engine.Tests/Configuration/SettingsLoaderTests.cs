/*
 * Checks how SettingsLoader combines command line, config files and environment into a Settings
 * object, first for the engine's own settings and then for ProgramSettings, which adds one. Each
 * load gets its arguments, file paths and environment as plain values, so the tests touch neither
 * the process environment nor a real config directory. ConfigFile writes into a temporary
 * directory that lives until Dispose. The order of the Definitions list matters, because the
 * sample, the description and the usage text are all expected to follow it.
 */
using System.Text.Json;
using Engine.Configuration;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Configuration;

/// <summary>The engine's reader with the engine's own settings, and with a program's record that adds some.</summary>
public sealed class SettingsLoaderTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// Builds the environment handed to the loader; naming the same variable twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string Name, string? Value)[] variables) =>
        variables.ToDictionary(v => v.Name, v => v.Value);

    /// <summary>
    /// Returns a one-element list of paths. The file name is fixed, so a second call within one
    /// test replaces the content of the first.
    /// </summary>
    private string[] ConfigFile(string content)
    {
        var path = m_Dir.File("viewer.json");
        File.WriteAllText(path, content);
        return [path];
    }

    /// <summary>
    /// Parses the sample as JSON and keeps its property names in document order, so that comparing
    /// the result checks order as well as presence.
    /// </summary>
    private static string[] SampleKeys(Settings defaults)
    {
        using var document = JsonDocument.Parse(SettingsLoader.Sample(defaults));
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>A program's record with one setting of its own, put between the engine's.</summary>
    private sealed class ProgramSettings : Settings
    {
        /// <summary>
        /// One name serves all sources: "tile-size" is --tile-size as an option, ARVIEWER_TILE_SIZE
        /// in the environment and tileSize in a file. The accessors cast to ProgramSettings, so
        /// these definitions work only on an instance of this type.
        /// </summary>
        private static readonly IReadOnlyList<SettingDefinition> s_Definitions =
        [
            EngineDefinition("api-base"),
            EngineDefinition("access-token"),
            EngineDefinition("app-id"),
            SettingDefinition.Number(
                new("tile-size", "Tile size in pixels.") { ValueName = "PIXELS", Minimum = 1 },
                s => ((ProgramSettings)s).TileSize, (s, v) => ((ProgramSettings)s).TileSize = v),
            EngineDefinition("connect-timeout"),
            EngineDefinition("idle-timeout"),
        ];

        public int TileSize { get; set; } = 64;

        public override IReadOnlyList<SettingDefinition> Definitions => s_Definitions;
    }

    [Fact]
    public void The_engine_alone_reads_its_own_settings_and_knows_no_program_option()
    {
        // Three sources fill three different settings: 5 from the option, 7 from the file, "env"
        // from the environment. The unknown windowWidth and ARVIEWER_HEADLESS are tolerated,
        // whereas an unknown option is an error.
        var settings = SettingsLoader.Load(
            ["--connect-timeout", "5"], ConfigFile("""{"windowWidth":800,"idleTimeout":7}"""), Env(("ARVIEWER_APP_ID", "env"), ("ARVIEWER_HEADLESS", "x")));

        Assert.Equal((5, 7, "env"), (settings.ConnectTimeout, settings.IdleTimeout, settings.ApplicationIdentifier));
        Assert.Equal(["apiBase", "accessToken", "appId", "connectTimeout", "idleTimeout"], SampleKeys(new Settings()));
        Assert.Contains("Unknown option --window-width", Assert.Throws<SettingsException>(() => SettingsLoader.Load(["--window-width", "800"], [], Env())).Message);
    }

    [Fact]
    public void A_program_record_gets_its_own_setting_from_every_source_in_its_own_order()
    {
        // IsType demands the exact type, so every load also proves that the object made by the
        // factory is the one returned.
        ProgramSettings Load(string[] args, string[] files, Dictionary<string, string?> env) =>
            Assert.IsType<ProgramSettings>(SettingsLoader.Load(args, files, env, static () => new ProgramSettings()));

        Assert.Equal(32, Load(["--tile-size", "32"], [], Env()).TileSize);
        Assert.Equal(16, Load([], [], Env(("ARVIEWER_TILE_SIZE", "16"))).TileSize);
        var fromFile = Load(["--app-id", "cli"], ConfigFile("""{"tileSize":8}"""), Env());
        Assert.Equal((8, "cli"), (fromFile.TileSize, fromFile.ApplicationIdentifier));
        Assert.Contains("--tile-size: \"0\" is less than 1", Assert.Throws<SettingsException>(() => Load(["--tile-size", "0"], [], Env())).Message);
        // "wide" is no number, yet asking for help in the same command line returns settings
        // instead of throwing.
        Assert.True(Load(["--tile-size", "wide", "--help"], [], Env()).HelpRequested);

        Assert.Equal(["apiBase", "accessToken", "appId", "tileSize", "connectTimeout", "idleTimeout"], SampleKeys(new ProgramSettings()));
        Assert.Contains("appId=\"nl.arviewer.brochure\", tileSize=64, connectTimeout=15", new ProgramSettings().Describe());
        var usage = SettingsLoader.Usage(new ProgramSettings());
        Assert.True(usage.IndexOf("--app-id", StringComparison.Ordinal) < usage.IndexOf("--tile-size PIXELS", StringComparison.Ordinal));
        Assert.True(usage.IndexOf("--tile-size PIXELS", StringComparison.Ordinal) < usage.IndexOf("--connect-timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_for_a_setting_the_engine_does_not_have_names_it()
    {
        Assert.Contains("\"window-width\"", Assert.Throws<ArgumentException>(() => Settings.EngineDefinition("window-width")).Message);
    }

    [Fact]
    public void The_config_directory_file_comes_after_the_one_beside_the_program()
    {
        var withXdg = SettingsLoader.DefaultConfigFiles(Env(("XDG_CONFIG_HOME", "/xdg/config"), ("HOME", "/home/ada")));
        // A relative XDG_CONFIG_HOME is passed over and the path is built from HOME and .config
        // instead.
        var withHome = SettingsLoader.DefaultConfigFiles(Env(("XDG_CONFIG_HOME", "relative"), ("HOME", "/home/ada")));

        Assert.Equal([Path.Combine(AppContext.BaseDirectory, "viewer.json"), "/xdg/config/arviewer/viewer.json"], withXdg);
        Assert.Equal("/home/ada/.config/arviewer/viewer.json", withHome[1]);
    }
}
