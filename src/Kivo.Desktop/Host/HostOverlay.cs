using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The desktop host's screens, drawn over the system's screens in the same window: home, the photo
/// and song pickers, the text input, the player and the toasts. It survives scene changes and animates in
/// unscaled time (the editor stops the clock while its music is paused).</summary>
public sealed class HostOverlay : Behaviour
{
    public const int SortingOrder = 1000;

    private readonly Queue<string> toastQueue = new();
    private float toastLeft;

    [NonSerializedState] public GameObject? Home;
    [NonSerializedState] public FilePicker? Picker;
    [NonSerializedState] public TextInputPanel? TextInput;
    [NonSerializedState] public PlayerPanel? Player;
    [NonSerializedState] public GameObject? ToastBox;
    [NonSerializedState] public Text? ToastText;
    [NonSerializedState] public RectTransform? RecentList;
    [NonSerializedState] public MessageBus? Bus;
    [NonSerializedState] public HostState? State;
    [NonSerializedState] public IReadOnlyList<string> BuiltInSongs = Array.Empty<string>();

    public bool AnyPanelOpen => (Home?.ActiveSelf ?? false) || (Picker?.GameObject.ActiveSelf ?? false) ||
                                (TextInput?.GameObject.ActiveSelf ?? false) || (Player?.GameObject.ActiveSelf ?? false);

    public static HostOverlay Build(MessageBus bus, HostState state, IReadOnlyList<string> builtInSongs)
    {
        var canvas = Ui.Canvas("DesktopHost", SortingOrder);
        DontDestroyOnLoad(canvas);
        var overlay = canvas.AddComponent<HostOverlay>();
        overlay.Bus = bus;
        overlay.State = state;
        overlay.BuiltInSongs = builtInSongs;
        overlay.BuildHome(canvas);
        overlay.BuildPicker(canvas);
        overlay.BuildTextInput(canvas);
        overlay.BuildPlayer(canvas);
        overlay.BuildStore(canvas);
        overlay.BuildToast(canvas);
        return overlay;
    }

    // ---- Home -------------------------------------------------------------------------------------

    private void BuildHome(GameObject canvas)
    {
        var home = HostUi.Panel(canvas, "Home", Palette.Background);
        Home = home;
        var hero = Ui.Stretch(home, "Hero", 0, 820, 0, 0);
        Ui.Image(hero, Color.White, Shapes.VerticalGradient(8, 256, Color.FromBytes(0x3A, 0x16, 0x52), Palette.Background));
        var glow = Ui.At(hero, "Glow", new Vector2(0.78f, 0.62f), Vector2.Zero, new Vector2(420, 420));
        Ui.Image(glow, Palette.Accent.WithAlpha(0.35f), Shapes.Glow(256, 2.4f));
        var logo = Ui.At(hero, "Logo", new Vector2(0, 1), new Vector2(230, -150), new Vector2(400, 110));
        Ui.Label(logo, "Text", "Kivo", 96, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var tag = Ui.At(hero, "Tagline", new Vector2(0, 1), new Vector2(330, -235), new Vector2(600, 50));
        Ui.Label(tag, "Text", "Make a music video in a minute", 30, Palette.TextMuted, TextAnchor.MiddleLeft);

        var newLabel = Ui.At(home, "NewVideo", new Vector2(0, 1), new Vector2(230, -400), new Vector2(400, 50));
        Ui.Label(newLabel, "Text", "New video", 30, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        Card(home, "OnePhoto", new Vector2(0, -540), "One photo", "Your photo in a frame, with effects\nthat move to the beat", Palette.Accent, StartOnePhoto);
        Card(home, "SeveralPhotos", new Vector2(0, -740), "Several photos", "A slideshow of up to six photos\nwith transitions on the beat", Palette.Accent2, StartSeveralPhotos);

        Ui.Button(home, "ContinueButton", "Continue editing", new Vector2(0.5f, 1), new Vector2(0, -905), new Vector2(660, 84),
            Palette.SurfaceRaised, Palette.Text, ContinueEditing);
        LanguageButton = Ui.Button(hero, "LanguageButton", "English", new Vector2(1, 1), new Vector2(-120, -60), new Vector2(200, 60),
            Palette.Surface.WithAlpha(0.8f), Palette.Text, OpenLanguages);
        BuildLanguages(home);

        var recentLabel = Ui.At(home, "Recent", new Vector2(0, 1), new Vector2(230, -995), new Vector2(400, 44));
        Ui.Label(recentLabel, "Text", "Your videos", 26, Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        var (_, content) = HostUi.ScrollArea(home, top: 1030, bottom: 20, grid: false);
        RecentList = content;
    }

    /// <summary>Back to the editor as it was: the editor showed its loading overlay and muted its song when it
    /// left for home, so it is told that nothing changed (as a picker left without a choice tells it).</summary>
    public void ContinueEditing()
    {
        LanguageList?.SetActive(false);
        Home?.SetActive(false);
        Bus?.Send("ImageLoader", "NothingIsChanged");
    }

    /// <summary>The back key for the host's screens: the topmost open one takes it (text input, store, picker,
    /// player, language list, home) and true is returned; with none open the system's screen gets it.</summary>
    public bool HandleBack()
    {
        if (TextInput is { } input && input.GameObject.ActiveSelf) input.Cancel();
        else if (StorePanel is { ActiveSelf: true } store) store.SetActive(false);
        else if (Picker is { } picker && picker.GameObject.ActiveSelf) picker.Cancel();
        else if (Player is { } player && player.GameObject.ActiveSelf) CloseAndReturn();
        else if (LanguageList is { ActiveSelf: true } languages) languages.SetActive(false);
        else if (Home is { ActiveSelf: true }) ContinueEditing();
        else return false;
        return true;
    }

    private static void Card(GameObject home, string name, Vector2 position, string title, string body, Color accent, Action onClick)
    {
        var card = Ui.At(home, name, new Vector2(0.5f, 1), position, new Vector2(660, 180));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, 180, 30));
        card.AddComponent<Button>().OnClick.AddListener(onClick);
        var badge = Ui.At(card, "Badge", new Vector2(0, 0.5f), new Vector2(95, 0), new Vector2(120, 120));
        Ui.Image(badge, accent, Shapes.RoundedRect(120, 120, 28));
        var inner = Ui.At(badge, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Ui.Image(inner, Palette.Text.WithAlpha(0.9f), name == "OnePhoto" ? Shapes.RoundedRect(64, 64, 10) : Shapes.Ring(64, 8));
        var titleGo = Ui.At(card, "Title", new Vector2(0, 0.5f), new Vector2(405, 38), new Vector2(440, 50));
        Ui.Label(titleGo, "Text", title, 34, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var bodyGo = Ui.At(card, "Body", new Vector2(0, 0.5f), new Vector2(405, -28), new Vector2(440, 80));
        Ui.Label(bodyGo, "Text", body, 23, Palette.TextMuted, TextAnchor.MiddleLeft);
    }

    /// <summary>The ten interface languages: the name the system expects and the name in its own script.</summary>
    public static readonly (string Name, string Native)[] Languages =
    {
        ("English", "English"), ("Telugu", "తెలుగు"), ("Tamil", "தமிழ்"), ("Malayalam", "മലയാളം"), ("Kannada", "ಕನ್ನಡ"),
        ("Hindi", "हिन्दी"), ("Gujarati", "ગુજરાતી"), ("Marathi", "मराठी"), ("Punjabi", "ਪੰਜਾਬੀ"), ("Arabic", "العربية"),
    };

    [NonSerializedState] public Button? LanguageButton;
    [NonSerializedState] public GameObject? LanguageList;

    private void BuildLanguages(GameObject home)
    {
        var panel = HostUi.Panel(home, "Languages", Palette.Scrim);
        LanguageList = panel;
        var card = Ui.At(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 900));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(620, 900, 32));
        var title = Ui.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(560, 50));
        Ui.Label(title, "Text", "Language", 32, Palette.Text, style: FontStyle.Bold);
        for (int i = 0; i < Languages.Length; i++)
        {
            var (name, native) = Languages[i];
            Ui.Button(card, name + "Button", native, new Vector2(0.5f, 1), new Vector2(0, -140 - i * 74), new Vector2(540, 62),
                Palette.SurfaceRaised, Palette.Text, () => ChooseLanguage(name));
        }
    }

    private void OpenLanguages()
    {
        LanguageList?.SetActive(true);
        LanguageList?.Transform.SetAsLastSibling();
    }

    /// <summary>Switches the system's labels to a language and remembers it for the next screens.</summary>
    public void ChooseLanguage(string name)
    {
        LanguageList?.SetActive(false);
        if (State is not null) State.Language = name;
        SendLanguage();
    }

    /// <summary>Tells the system the chosen language (after every editor start its labels are authored again).</summary>
    public void SendLanguage()
    {
        string name = State?.Language ?? "English";
        if (LanguageButton?.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            label.Value = Array.Find(Languages, l => l.Name == name).Native ?? name;
        Bus?.Send("SetLanguage", "ChangeLanguage", name);
    }

    public void ShowHome()
    {
        SendLanguage();
        Home?.SetActive(true);
        RefreshRecent();
    }

    private void RefreshRecent()
    {
        if (RecentList is null || State is null) return;
        HostUi.Clear(RecentList);
        FileInfo[] videos;
        try
        {
            var dir = new DirectoryInfo(State.VideosDir);
            videos = dir.Exists ? dir.GetFiles("Kivo_*.mp4").OrderByDescending(f => f.LastWriteTimeUtc).Take(20).ToArray() : Array.Empty<FileInfo>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            videos = Array.Empty<FileInfo>();
        }
        if (videos.Length == 0)
        {
            HostUi.Row(RecentList, "None", "★", "No videos yet", "Your exported videos appear here", () => { }, Palette.SurfaceRaised);
            return;
        }
        foreach (var v in videos)
        {
            string when = v.LastWriteTime.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
            string path = v.FullName;
            HostUi.Row(RecentList, "Video", "▶", v.Name, $"{when} · {v.Length / 1048576.0:0.0} MB", () => ShowPlayer(path), Palette.Accent);
        }
    }

    private void StartOnePhoto()
    {
        Picker!.Open(PickKind.Photos, 1, photos => PickSongThen(song =>
        {
            Home!.SetActive(false);
            if (song is null)
            {
                Bus!.Send("CategoryManagement", "LoadDefaultData", photos[0]);
                return;
            }
            var start = new JsonObject
            {
                ["themeid"] = 18,
                ["sound"] = song,
                ["image"] = photos[0],
                ["songname"] = Path.GetFileNameWithoutExtension(song),
                ["selectedThemeId"] = "-1",
            };
            Bus!.Send("CategoryManagement", "OnLoadUserData", start.ToJsonString());
        }), () => { });
    }

    private void StartSeveralPhotos()
    {
        Picker!.Open(PickKind.Photos, 6, photos => PickSongThen(song =>
        {
            Home!.SetActive(false);
            Bus!.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', photos));
            if (song is not null) Bus.Send("AudioHelperMain", "GetSelectedMusicPath", song);
        }), () => { });
    }

    /// <summary>Asks for a song; cancelling keeps Kivo's own song (null).</summary>
    private void PickSongThen(Action<string?> next)
    {
        Picker!.Open(PickKind.Song, 1, songs => next(songs[0]), () => next(null));
        // Leaving this picker keeps Kivo's song: the button says so (a longer title ran under the buttons).
        if (Picker.CancelLabel is not null) Picker.CancelLabel.Value = "Skip";
    }

    // ---- Pickers, text input, player ---------------------------------------------------------------

    private void BuildPicker(GameObject canvas)
    {
        var panel = HostUi.Panel(canvas, "Picker", Palette.Background);
        var picker = panel.AddComponent<FilePicker>();
        Picker = picker;
        picker.BuiltInSongs = BuiltInSongs;
        picker.Title = HostUi.Header(panel, "Choose", ("Cancel", picker.Cancel), ("Done", picker.Confirm));
        picker.DoneButton = panel.Transform.Find("Header/DoneButton")!.GameObject.GetComponent<Button>();
        picker.DoneLabel = panel.Transform.Find("Header/DoneButton/Label")!.GameObject.GetComponent<Text>();
        picker.CancelLabel = panel.Transform.Find("Header/CancelButton/Label")!.GameObject.GetComponent<Text>();
        var bar = Ui.At(panel, "PathBar", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(700, 76));
        Ui.Image(bar, Palette.Surface, Shapes.RoundedRect(700, 76, 20));
        Ui.Button(bar, "UpButton", "Up", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 56), Palette.SurfaceRaised, Palette.Text, picker.Up);
        var pathGo = Ui.At(bar, "Path", new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(430, 56));
        picker.PathLabel = Ui.Label(pathGo, "Text", "", 22, Palette.TextMuted, TextAnchor.MiddleLeft);
        var places = Ui.At(panel, "Places", new Vector2(0.5f, 1), new Vector2(0, -242), new Vector2(700, 60));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Ui.Button(places, "HomeButton", "Home", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(150, 52), Palette.SurfaceRaised, Palette.Text, () => picker.Browse(home));
        Ui.Button(places, "MediaButton", "Media", new Vector2(0, 0.5f), new Vector2(245, 0), new Vector2(150, 52), Palette.SurfaceRaised, Palette.Text, () => picker.Browse(FilePicker.DefaultFolder(picker.Kind)));
        if (FilePicker.HasSystemDialog)
            Ui.Button(places, "SystemButton", "System dialog…", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(230, 52), Palette.SurfaceRaised, Palette.Text, () => picker.OpenSystemDialog());
        var hint = Ui.At(panel, "Hint", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(700, 40));
        Ui.Label(hint, "Text", "Tip: drop files from your file manager onto this window", 21, Palette.TextMuted);
        var (scroll, content) = HostUi.ScrollArea(panel, top: 280, bottom: 70, grid: true, cell: new Vector2(208, 208));
        picker.Scroll = scroll;
        picker.Content = content;
    }

    private void BuildTextInput(GameObject canvas)
    {
        var panel = HostUi.Panel(canvas, "TextInput", Palette.Scrim);
        var input = panel.AddComponent<TextInputPanel>();
        TextInput = input;
        var card = Ui.At(panel, "Card", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(660, 440));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, 440, 32));
        var title = Ui.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(600, 50));
        Ui.Label(title, "Text", "Your text", 32, Palette.Text, style: FontStyle.Bold);
        var field = Ui.At(card, "Field", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(600, 210));
        Ui.Image(field, Palette.Background, Shapes.RoundedRect(600, 210, 20));
        var text = Ui.Stretch(field, "Value", 24, 16, 24, 16);
        var label = text.AddComponent<Text>();
        label.FontSize = 30;
        label.Color = Palette.Text;
        label.Alignment = TextAnchor.UpperLeft;
        label.SupportRichText = false;
        input.Field = label;
        var hint = Ui.At(card, "Hint", new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(600, 30));
        Ui.Label(hint, "Text", "Enter to use it · Shift+Enter for a new line · Esc to cancel", 19, Palette.TextMuted);
        Ui.Button(card, "CancelButton", "Cancel", new Vector2(0.5f, 0), new Vector2(-160, 60), new Vector2(280, 70), Palette.SurfaceRaised, Palette.Text, input.Cancel);
        Ui.Button(card, "OkButton", "Use text", new Vector2(0.5f, 0), new Vector2(160, 60), new Vector2(280, 70), Palette.Accent, Palette.Text, input.Confirm);
    }

    private void BuildPlayer(GameObject canvas)
    {
        var panel = HostUi.Panel(canvas, "Player", Color.Black);
        var player = panel.AddComponent<PlayerPanel>();
        Player = player;
        var screen = Ui.Stretch(panel, "Screen", 0, 150, 0, 110);
        var raw = screen.AddComponent<RawImage>();
        raw.Color = Color.Black;
        player.Screen = raw;
        player.Caption = HostUi.Header(panel, "", ("Back", () => CloseAndReturn()), null);
        Ui.Button(panel, "ReplayButton", "Play again", new Vector2(0.5f, 0), new Vector2(-230, 75), new Vector2(200, 76), Palette.SurfaceRaised, Palette.Text, player.Replay);
        Ui.Button(panel, "FolderButton", "Open folder", new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(220, 76), Palette.SurfaceRaised, Palette.Text,
            () => Desktop.OpenFolder(Path.GetDirectoryName(player.VideoPath) ?? ""));
        Ui.Button(panel, "EditButton", "Edit more", new Vector2(0.5f, 0), new Vector2(230, 75), new Vector2(200, 76), Palette.Accent, Palette.Text, CloseAndReturn);
    }

    private void CloseAndReturn()
    {
        Player?.Stop();
        Player?.GameObject.SetActive(false);
    }

    public void ShowPlayer(string path) => Player?.Play(path);

    // ---- Store -------------------------------------------------------------------------------------

    [NonSerializedState] public TemplateStore? Store;
    [NonSerializedState] public Action? CatalogueChanged;
    [NonSerializedState] public GameObject? StorePanel;
    [NonSerializedState] public RectTransform? StoreList;

    private void BuildStore(GameObject canvas)
    {
        var panel = HostUi.Panel(canvas, "Store", Palette.Background);
        StorePanel = panel;
        HostUi.Header(panel, "Template store", ("Back", () => panel.SetActive(false)), null);
        var (_, content) = HostUi.ScrollArea(panel, top: 120, bottom: 20, grid: false);
        StoreList = content;
    }

    public void ShowStore()
    {
        if (StorePanel is null || StoreList is null) return;
        StorePanel.SetActive(true);
        StorePanel.Transform.SetAsLastSibling();
        RefreshStore();
    }

    private void RefreshStore()
    {
        if (StoreList is null || Store is null) return;
        HostUi.Clear(StoreList);
        var offered = Store.Offered.ToList();
        if (offered.Count == 0)
        {
            HostUi.Row(StoreList, "Empty", "!", "The store is empty", "No template packages were found on this computer", () => { }, Palette.Warning);
            return;
        }
        string? lastCategory = null;
        foreach (var (category, template) in offered)
        {
            if (category.ParticleCatName != lastCategory)
            {
                lastCategory = category.ParticleCatName;
                var heading = StoreList.GameObject.Child("Category", rect: true);
                heading.RectTransform!.SizeDelta = new Vector2(672, 56);
                Ui.Label(heading, "Text", category.ParticleCatName, 28, Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
            }
            StoreCard(template);
        }
    }

    private void StoreCard(Kivo.Catalogue.ParticalInfo template)
    {
        string id = template.UniqueIDNo ?? "";
        bool have = Store!.IsDownloaded(id);
        var card = StoreList!.GameObject.Child("Template" + id, rect: true);
        card.RectTransform!.SizeDelta = new Vector2(672, 150);
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(672, 150, 24));
        var thumbGo = Ui.At(card, "Thumb", new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(126, 126));
        var raw = thumbGo.AddComponent<RawImage>();
        raw.Color = Palette.SurfaceRaised;
        if (template.ImgPath is { } img) StartTask(LoadPicture(img, raw));
        var name = Ui.At(card, "Name", new Vector2(0, 0.5f), new Vector2(330, 22), new Vector2(340, 44));
        Ui.Label(name, "Text", template.ThemeName ?? id, 28, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var detail = Ui.At(card, "Detail", new Vector2(0, 0.5f), new Vector2(330, -22), new Vector2(340, 36));
        Ui.Label(detail, "Text", have ? "In your templates" : "Free", 22, Palette.TextMuted, TextAnchor.MiddleLeft);
        Ui.Button(card, "GetButton", have ? "Added ✓" : "Get", new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(150, 64),
            have ? Palette.SurfaceRaised : Palette.Accent, Palette.Text, () =>
            {
                if (Store.IsDownloaded(id)) return;
                if (Store.Download(id) is { } error)
                {
                    Toast(error);
                    return;
                }
                Toast($"{template.ThemeName} added to your templates");
                CatalogueChanged?.Invoke();
                RefreshStore();
            });
    }

    private static System.Collections.IEnumerator LoadPicture(string path, RawImage target)
    {
        var op = WebLoader.LoadTexture(FileUrl.FromPath(path), 256);
        yield return op;
        if (op.Succeeded && op.Result is not null && target.IsAlive)
        {
            target.Texture = op.Result;
            target.Color = Color.White;
        }
    }

    // ---- Toasts ------------------------------------------------------------------------------------

    private void BuildToast(GameObject canvas)
    {
        var box = Ui.At(canvas, "Toast", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(620, 84));
        Ui.Image(box, Palette.SurfaceRaised.WithAlpha(0.96f), Shapes.RoundedRect(620, 84, 42));
        ToastText = Ui.Label(box, "Text", "", 26, Palette.Text);
        box.SetActive(false);
        ToastBox = box;
    }

    /// <summary>Queues a short toast; toasts show one after another, each for about two seconds.</summary>
    public void Toast(string text) => toastQueue.Enqueue(text);

    protected override void Update()
    {
        if (ToastBox is null) return;
        if (toastLeft > 0)
        {
            toastLeft -= Time.UnscaledDeltaTime;
            if (toastLeft <= 0) ToastBox.SetActive(false);
            return;
        }
        if (toastQueue.Count == 0) return;
        ToastText!.Value = toastQueue.Dequeue();
        ToastBox.SetActive(true);
        ToastBox.Transform.SetAsLastSibling();
        toastLeft = 2f;
    }

    public int PendingToasts => toastQueue.Count + (toastLeft > 0 ? 1 : 0);
    public string ShownToast => ToastBox is { ActiveSelf: true } ? ToastText?.Value ?? "" : "";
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
            var child = ChildProcess.Start("xdg-open", [target], new ChildProcessOptions { ReadOutput = false });
            // xdg-open hands the target to the desktop's program and ends; its handle goes with it.
            child.Exited += (_, _) => child.Dispose();
            if (child.HasExited) child.Dispose();
        }
        catch (ChildProcessException e)
        {
            Kivo.Platform.Debug.Log($"Could not open {target}: {e.Message}");
        }
    }
}
