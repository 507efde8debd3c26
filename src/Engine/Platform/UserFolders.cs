namespace Engine.Platform;

/// <summary>
/// The user's base folders as the XDG variables name them: $XDG_STATE_HOME, $XDG_CACHE_HOME,
/// $XDG_DATA_HOME and $XDG_CONFIG_HOME, each falling back to its usual place under the home folder.
/// A variable that is empty or holds a relative path counts as unset. Nothing is created.
/// </summary>
public static class UserFolders
{
    /// <param name="environment">The variables to read; null reads the process's own.</param>
    public static string StateHome(IDictionary<string, string?>? environment = null) =>
        Resolve(environment, "XDG_STATE_HOME", Path.Combine(".local", "state"));

    /// <inheritdoc cref="StateHome"/>
    public static string CacheHome(IDictionary<string, string?>? environment = null) =>
        Resolve(environment, "XDG_CACHE_HOME", ".cache");

    /// <inheritdoc cref="StateHome"/>
    public static string DataHome(IDictionary<string, string?>? environment = null) =>
        Resolve(environment, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <inheritdoc cref="StateHome"/>
    public static string ConfigHome(IDictionary<string, string?>? environment = null) =>
        Resolve(environment, "XDG_CONFIG_HOME", ".config");

    private static string Resolve(IDictionary<string, string?>? environment, string variable, string underHome)
    {
        // A relative value would depend on the working folder of whoever started the program.
        var value = Variable(environment, variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        return Path.Combine(Home(environment), underHome);
    }

    /// <summary>$HOME, else the account's home, else the temporary folder: never a path relative to the working folder.</summary>
    private static string Home(IDictionary<string, string?>? environment)
    {
        var home = Variable(environment, "HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
        {
            return home;
        }

        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(profile) && Path.IsPathRooted(profile) ? profile : Path.GetTempPath();
    }

    private static string? Variable(IDictionary<string, string?>? environment, string name)
    {
        if (environment is null)
        {
            return Environment.GetEnvironmentVariable(name);
        }

        return environment.TryGetValue(name, out var value) ? value : null;
    }
}
