namespace Kivo.Platform.Host;

using Kivo.Platform.Core;

/// <summary>Short notices over the screen. The program sets the presenter (the desktop draws them in its
/// window); with none set a toast goes to the log.</summary>
public static class Toast
{
    /// <summary>The presenter, which a world (a test's) may set for itself.</summary>
    public static readonly WorldSetting<Action<string>?> PresenterSetting = new(null);

    public static Action<string>? Presenter
    {
        get => PresenterSetting.Value;
        set => PresenterSetting.Value = value;
    }

    public static void Show(string text)
    {
        if (Presenter is { } p) p(text);
        else Debug.Log($"Toast: {text}");
    }
}

/// <summary>Runtime permissions. The desktop grants everything; a host that can refuse supplies its own.</summary>
public static class Permissions
{
    public static Func<string[], bool> Request { get; set; } = _ => true;
}
