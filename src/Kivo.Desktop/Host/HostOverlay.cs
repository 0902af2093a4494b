using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The desktop host's screens, drawn over the system's screens in the same window: home, the photo
/// and song pickers, the text input, the store, the player and the toasts, one component each. This canvas
/// survives scene changes; it routes the back key to the screen on top, keeps banner ads off its screens,
/// switches its labels with the user's language, and takes files dropped where no picker is open.</summary>
public sealed class HostOverlay : Behaviour
{
    public const int SortingOrder = 1000;

    [NonSerializedState] public HomePanel? Home;
    [NonSerializedState] public FilePicker? Picker;
    [NonSerializedState] public TextInputPanel? TextInput;
    [NonSerializedState] public PlayerPanel? Player;
    [NonSerializedState] public StorePanel? Store;
    [NonSerializedState] public ToastPanel? Toasts;
    [NonSerializedState] public MessageBus? Bus;
    [NonSerializedState] public HostState? State;

    /// <summary>Handles files dropped on the window while no picker is open (set by the host).</summary>
    [NonSerializedState] public Action<IReadOnlyList<string>>? DroppedOutsidePicker;

    public bool AnyPanelOpen => (Home?.GameObject.ActiveSelf ?? false) || (Picker?.GameObject.ActiveSelf ?? false) ||
                                (TextInput?.GameObject.ActiveSelf ?? false) || (Player?.GameObject.ActiveSelf ?? false) ||
                                (Store?.IsOpen ?? false);

    public static HostOverlay Build(MessageBus bus, HostState state, IReadOnlyList<string> builtInSongs, TemplateStore store)
    {
        HostText.SetLanguage(state.Language);
        var canvas = Ui.Canvas("DesktopHost", SortingOrder);
        DontDestroyOnLoad(canvas);
        var overlay = canvas.AddComponent<HostOverlay>();
        overlay.Bus = bus;
        overlay.State = state;
        overlay.Home = HomePanel.Build(canvas, overlay);
        overlay.Picker = FilePicker.Build(canvas, builtInSongs);
        overlay.TextInput = TextInputPanel.Build(canvas);
        overlay.Player = PlayerView.Build(canvas, overlay.CloseAndReturn);
        overlay.Store = StorePanel.Build(canvas);
        overlay.Store.Store = store;
        overlay.Toasts = ToastPanel.Build(canvas);
        overlay.Picker.Toast = overlay.Toast;
        overlay.Picker.State = state;
        overlay.Store.Toast = overlay.Toast;
        overlay.Home.ShowLanguage(state.Language);
        // Built left to right; mirrored now for Arabic, and again whenever the direction changes.
        if (HostText.RightToLeft) MirroredLayout.Mirror(canvas);
        HostText.DirectionChanged += () =>
        {
            if (canvas.IsAlive) MirroredLayout.Mirror(canvas);
        };
        return overlay;
    }

    /// <summary>The back key for the host's screens: the topmost open one takes it (text input, store, picker,
    /// player, language list, home) and true is returned; with none open the system's screen gets it.</summary>
    public bool HandleBack()
    {
        if (TextInput is { } input && input.GameObject.ActiveSelf) input.Cancel();
        else if (Store is { IsOpen: true } store) store.Close();
        else if (Picker is { } picker && picker.GameObject.ActiveSelf)
        {
            // From the choice of a song's part, back goes to the list of songs.
            if (picker.Excerpt is { GameObject.ActiveSelf: true } excerpt) excerpt.Back();
            else picker.Cancel();
        }
        else if (Player is { } player && player.GameObject.ActiveSelf) CloseAndReturn();
        else if (Home is { LanguagesOpen: true } languages) languages.CloseLanguages();
        else if (Home is { } home && home.GameObject.ActiveSelf) home.ContinueEditing();
        else return false;
        return true;
    }

    /// <summary>Switches the host's and the system's labels to a language and remembers it.</summary>
    public void ChooseLanguage(string name)
    {
        Home?.CloseLanguages();
        if (State is not null) State.Language = name;
        SendLanguage();
    }

    /// <summary>Tells the system the chosen language (after every editor start its labels are authored again)
    /// and switches the host's own labels.</summary>
    public void SendLanguage()
    {
        string name = State?.Language ?? "English";
        HostText.SetLanguage(name);
        Home?.ShowLanguage(name);
        Bus?.Send("SetLanguage", "ChangeLanguage", name);
    }

    public void ShowHome()
    {
        SendLanguage();
        Home?.Show();
    }

    public void ShowStore() => Store?.Show();

    public void ShowPlayer(string path)
    {
        Player?.Play(path);
        Player?.GameObject.Transform.SetAsLastSibling();
    }

    private void CloseAndReturn()
    {
        Player?.Stop();
        Player?.GameObject.SetActive(false);
    }

    /// <summary>Queues a toast (already in the user's language).</summary>
    public void Toast(string text) => Toasts?.Show(text);

    public int PendingToasts => Toasts?.Pending ?? 0;
    public string ShownToast => Toasts?.Shown ?? "";

    protected override void Update()
    {
        // No banner over the host's own screens; it comes back with the system's screen.
        Kivo.Ads.AdLayout.BannersHidden = AnyPanelOpen;
        if (Input.DroppedFiles.Count > 0 && Picker is not { GameObject.ActiveSelf: true } && TextInput is not { GameObject.ActiveSelf: true })
            DroppedOutsidePicker?.Invoke(Input.DroppedFiles.ToArray());
    }
}

/// <summary>Opening folders and addresses with the desktop's own programs.</summary>
public static class Desktop
{
    public static void OpenFolder(string dir) => Open(dir);

    public static void Open(string target)
    {
        if (string.IsNullOrEmpty(target)) return;
        try
        {
            var child = ChildProcess.Launch("xdg-open", [target], new ChildProcessOptions { ReadOutput = false, Detached = true });
            // xdg-open hands the target to the desktop's program and ends; its handle goes with it.
            child.Exited += (_, _) => child.Dispose();
            if (child.HasExited) child.Dispose();
        }
        catch (ChildProcessException e)
        {
            Kivo.Platform.Core.Debug.Log($"Could not open {target}: {e.Message}");
        }
    }
}
