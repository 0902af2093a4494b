namespace Kivo.Platform.Settings;

/// <summary>Where the user's files live: XDG configuration, state and data folders, or everything under
/// one folder when a data directory is given (tests, portable runs).</summary>
public sealed class UserPaths
{
    public UserPaths(string config, string state, string data)
    {
        Config = config;
        State = state;
        Data = data;
    }

    public string Config { get; }
    public string State { get; }
    public string Data { get; }

    public string SettingsFile => System.IO.Path.Combine(Config, "settings.json");
    public string LogFile => System.IO.Path.Combine(State, "kivo.log");

    /// <summary>The XDG folders of the user, or all three under <paramref name="dataDir"/> when given.</summary>
    public static UserPaths Resolve(string? dataDir = null, string app = "kivo")
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = System.IO.Path.GetFullPath(dataDir);
            return new UserPaths(System.IO.Path.Combine(root, "config"), System.IO.Path.Combine(root, "state"), System.IO.Path.Combine(root, "data"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return System.IO.Path.Combine(string.IsNullOrEmpty(v) || !System.IO.Path.IsPathRooted(v) ? System.IO.Path.Combine(home, fallback) : v, app);
        }
        return new UserPaths(Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", ".local/state"), Xdg("XDG_DATA_HOME", ".local/share"));
    }
}
