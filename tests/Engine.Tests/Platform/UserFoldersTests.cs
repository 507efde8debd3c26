/*
 * Checks how UserFolders finds the state, cache, data and config folders from a dictionary of
 * variables, so the cases need not change the real environment of the test process. Lookup turns a
 * variable name into the call that reads it, which lets one table of cases serve all of these
 * folders.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class UserFoldersTests
{
    /// <summary>
    /// Each variable is tried with an absolute path, missing, empty and relative. Only the first is
    /// used as it stands.
    /// </summary>
    [Theory]
    [InlineData("XDG_STATE_HOME", "/xdg/state", "/xdg/state")]
    [InlineData("XDG_STATE_HOME", null, "/home/ada/.local/state")]
    [InlineData("XDG_STATE_HOME", "", "/home/ada/.local/state")]
    [InlineData("XDG_STATE_HOME", "state", "/home/ada/.local/state")]
    [InlineData("XDG_CACHE_HOME", "/xdg/cache", "/xdg/cache")]
    [InlineData("XDG_CACHE_HOME", null, "/home/ada/.cache")]
    [InlineData("XDG_CACHE_HOME", "", "/home/ada/.cache")]
    [InlineData("XDG_CACHE_HOME", "./cache", "/home/ada/.cache")]
    [InlineData("XDG_DATA_HOME", "/xdg/data", "/xdg/data")]
    [InlineData("XDG_DATA_HOME", null, "/home/ada/.local/share")]
    [InlineData("XDG_DATA_HOME", "", "/home/ada/.local/share")]
    [InlineData("XDG_DATA_HOME", "../data", "/home/ada/.local/share")]
    [InlineData("XDG_CONFIG_HOME", "/xdg/config", "/xdg/config")]
    [InlineData("XDG_CONFIG_HOME", null, "/home/ada/.config")]
    [InlineData("XDG_CONFIG_HOME", "", "/home/ada/.config")]
    [InlineData("XDG_CONFIG_HOME", "config", "/home/ada/.config")]
    public void A_folder_is_its_variable_when_absolute_and_its_place_under_home_otherwise(string variable, string? value, string expected)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = "/home/ada" };
        // Null in the table means the key is absent from the dictionary, not present with a null
        // value.
        if (value is not null)
        {
            environment[variable] = value;
        }

        Assert.Equal(expected, Lookup(variable, environment));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_usable_home_variable_the_folder_is_still_absolute(string? home)
    {
        // Here null is stored under the key, unlike in the test above.
        var environment = new Dictionary<string, string?> { ["HOME"] = home };

        foreach (var variable in new[] { "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME" })
        {
            // The fallback may differ between machines, so only its being absolute is checked. The
            // variable name as message tells which pass of the loop failed.
            Assert.True(Path.IsPathRooted(Lookup(variable, environment)), variable);
        }
    }

    /// <summary>
    /// An unknown name throws, so a misspelt case fails instead of testing the wrong folder.
    /// </summary>
    private static string Lookup(string variable, IDictionary<string, string?> environment) => variable switch
    {
        "XDG_STATE_HOME" => UserFolders.StateHome(environment),
        "XDG_CACHE_HOME" => UserFolders.CacheHome(environment),
        "XDG_DATA_HOME" => UserFolders.DataHome(environment),
        "XDG_CONFIG_HOME" => UserFolders.ConfigHome(environment),
        _ => throw new ArgumentOutOfRangeException(nameof(variable)),
    };
}
