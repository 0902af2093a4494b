namespace Kivo.Platform.Settings;

/// <summary>The settings store of the running world, for the system's code (set by the program at start).</summary>
public static class PlayerPrefs
{
    private static SettingsStore store = new();

    /// <summary>The current world's store when it has one (the composition root gives each world its own),
    /// else the process's, which is what code on other threads sees.</summary>
    public static SettingsStore Store
    {
        get => Engine.Current?.Services.Get<SettingsStore>() ?? store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
