using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>The ad settings of this deployment, read from the settings store: the networks' ids, the
/// test devices, and whether the local demonstration network stands in for both networks.</summary>
public static class AdSettings
{
    /// <summary>Settings key: 1 switches on the demonstration network for both adapters.</summary>
    public const string DemoKey = "ads.demo";
    public const string GoogleAppIdKey = "ads.google.appId";
    public const string GoogleBannerIdKey = "ads.google.bannerId";
    public const string GoogleInterstitialIdKey = "ads.google.interstitialId";
    public const string FacebookBannerIdKey = "ads.facebook.bannerId";
    public const string FacebookInterstitialIdKey = "ads.facebook.interstitialId";
    /// <summary>Settings key: test device ids separated by commas.</summary>
    public const string TestDevicesKey = "ads.testDevices";

    /// <summary>Environment variable: 1 switches the demonstration network on for one run, 0 off.</summary>
    public const string DemoVariable = "KIVO_DEMO_ADS";

    /// <summary>Set by a program option to force the demonstration network on or off, whatever the store says.</summary>
    public static bool? DemoOverride { get; set; }

    /// <summary>The program option, else the environment variable, else the settings key.</summary>
    public static bool DemoEnabled => DemoOverride ?? Environment.GetEnvironmentVariable(DemoVariable) switch
    {
        "1" => true,
        "0" => false,
        _ => PlayerPrefs.GetInt(DemoKey, 0) == 1,
    };

    public static string GoogleAppId => Read(GoogleAppIdKey, "kivo-desktop-app");
    public static string GoogleBannerId => Read(GoogleBannerIdKey, "kivo-desktop-banner");
    public static string GoogleInterstitialId => Read(GoogleInterstitialIdKey, "kivo-desktop-interstitial");
    public static string FacebookBannerId => Read(FacebookBannerIdKey, "kivo-desktop-fb-banner");
    public static string FacebookInterstitialId => Read(FacebookInterstitialIdKey, "kivo-desktop-fb-interstitial");

    public static IReadOnlyList<string> TestDevices =>
        PlayerPrefs.GetString(TestDevicesKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Read(string key, string fallback) => PlayerPrefs.GetString(key) is { Length: > 0 } v ? v : fallback;
}

/// <summary>Makes the SDK adapter of a network: the demonstration network when it is switched on, else the
/// desktop's no-ads network. A world (a test's) may make its own through <see cref="FactorySetting"/>.</summary>
public static class AdNetworks
{
    public static readonly WorldSetting<Func<string, AdNetwork>> FactorySetting = new(Default);

    public static Func<string, AdNetwork> Factory
    {
        get => FactorySetting.Value;
        set => FactorySetting.Value = value;
    }

    public static AdNetwork Create(string name) => Factory(name);

    public static AdNetwork Default(string name) => AdSettings.DemoEnabled ? new DemoAdNetwork(name) : new NoAdNetwork(name);
}
