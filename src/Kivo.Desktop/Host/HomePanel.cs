/*
 * Builds the home screen in code and turns its clicks into picker sessions and messages to the
 * rest of the program. A photo card opens the photo picker, its result goes to StartWith, which
 * opens the song picker, and both ways out of that end in Begin, which hides the home screen and
 * sends the start over the bus. Everything outside the panel is reached through Overlay, which
 * Build must set before a click can do anything. The list of videos is read from disk again at
 * every Show, and on a language change while the screen is visible.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The host's home screen: start a video from one photo or several, continue editing, choose the
/// interface language, and replay the videos made so far. Photos dropped on it start a video too.</summary>
public sealed class HomePanel : Behaviour
{
    /// <summary>
    /// Set by Build just after the component is added. The handlers read Picker, Bus and State
    /// through it at the moment of use and do nothing where one is null.
    /// </summary>
    [NonSerializedState] public HostOverlay? Overlay;
    /// <summary>
    /// Holds only the rows RefreshRecent makes; it empties this list on each refresh, so anything
    /// else placed here would be lost.
    /// </summary>
    [NonSerializedState] public RectTransform? RecentList;
    [NonSerializedState] public Button? LanguageButton;
    [NonSerializedState] public GameObject? LanguageList;

    /// <summary>The ten interface languages: the name the system expects and the name in its own script.</summary>
    public static readonly (string Name, string Native)[] Languages =
    {
        ("English", "English"), ("Telugu", "తెలుగు"), ("Tamil", "தமிழ்"), ("Malayalam", "മലയാളം"), ("Kannada", "ಕನ್ನಡ"),
        ("Hindi", "हिन्दी"), ("Gujarati", "ગુજરાતી"), ("Marathi", "मराठी"), ("Punjabi", "ਪੰਜਾਬੀ"), ("Arabic", "العربية"),
    };

    /// <summary>
    /// HostOverlay builds this panel before its picker and player exist. That works because the
    /// click handlers look them up through the overlay when clicked; reading them here would give
    /// null.
    /// </summary>
    public static HomePanel Build(GameObject canvas, HostOverlay overlay)
    {
        var home = HostUi.Panel(canvas, "Home", Palette.Background);
        var panel = home.AddComponent<HomePanel>();
        panel.Overlay = overlay;
        var hero = Ui.Stretch(home, "Hero", 0, 820, 0, 0);
        Ui.Image(hero, Color.White, Shapes.VerticalGradient(8, 256, Color.FromBytes(0x3A, 0x16, 0x52), Palette.Background));
        var glow = Ui.At(hero, "Glow", new Vector2(0.78f, 0.62f), Vector2.Zero, new Vector2(420, 420));
        Ui.Image(glow, Palette.Accent.WithAlpha(0.35f), Shapes.Glow(256, 2.4f));
        var logo = Ui.At(hero, "Logo", new Vector2(0, 1), new Vector2(230, -150), new Vector2(400, 110));
        Ui.Label(logo, "Text", "Kivo", 96, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var tag = Ui.At(hero, "Tagline", new Vector2(0, 1), new Vector2(340, -235), new Vector2(620, 50));
        HostUi.Label(tag, "Text", "host.tagline", 30, Palette.TextMuted, TextAnchor.MiddleLeft);

        var newLabel = Ui.At(home, "NewVideo", new Vector2(0, 1), new Vector2(340, -400), new Vector2(620, 50));
        HostUi.Label(newLabel, "Text", "host.newVideo", 30, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        Card(home, "OnePhoto", new Vector2(0, -540), "host.onePhoto", "host.onePhotoBody", Palette.Accent, panel.StartOnePhoto);
        Card(home, "SeveralPhotos", new Vector2(0, -740), "host.severalPhotos", "host.severalPhotosBody", Palette.Accent2, panel.StartSeveralPhotos);

        HostUi.Button(home, "ContinueButton", "host.continueEditing", new Vector2(0.5f, 1), new Vector2(0, -905), new Vector2(660, 84),
            Palette.SurfaceRaised, Palette.Text, panel.ContinueEditing);
        // "English" is a literal and not a text key, because ShowLanguage overwrites it with the
        // current language's own name.
        panel.LanguageButton = Ui.Button(hero, "LanguageButton", "English", new Vector2(1, 1), new Vector2(-120, -60), new Vector2(200, 60),
            Palette.Surface.WithAlpha(0.8f), Palette.Text, panel.OpenLanguages);
        panel.BuildLanguages(home);

        var recentLabel = Ui.At(home, "Recent", new Vector2(0, 1), new Vector2(340, -995), new Vector2(620, 44));
        HostUi.Label(recentLabel, "Text", "host.yourVideos", 26, Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The 72 left free at the bottom keeps the scrolling rows clear of the drop hint below.
        var (_, content) = HostUi.ScrollArea(home, top: 1030, bottom: 72, grid: false);
        panel.RecentList = content;
        var hint = Ui.At(home, "DropHint", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(680, 60));
        HostUi.Legible(HostUi.Label(hint, "Text", "host.homeDropHint", 21, Palette.TextMuted));
        return panel;
    }

    private static void Card(GameObject home, string name, Vector2 position, string titleKey, string bodyKey, Color accent, Action onClick)
    {
        var card = Ui.At(home, name, new Vector2(0.5f, 1), position, new Vector2(660, 180));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, 180, 30));
        card.AddComponent<Button>().OnClick.AddListener(onClick);
        var badge = Ui.At(card, "Badge", new Vector2(0, 0.5f), new Vector2(95, 0), new Vector2(120, 120));
        Ui.Image(badge, accent, Shapes.RoundedRect(120, 120, 28));
        var inner = Ui.At(badge, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // The card's name also chooses its picture: "OnePhoto" gets a rounded rectangle, any other
        // name a ring. Renaming that card changes its picture without an error.
        Ui.Image(inner, Palette.Text.WithAlpha(0.9f), name == "OnePhoto" ? Shapes.RoundedRect(64, 64, 10) : Shapes.Ring(64, 8));
        var titleGo = Ui.At(card, "Title", new Vector2(0, 0.5f), new Vector2(405, 38), new Vector2(440, 50));
        HostUi.Label(titleGo, "Text", titleKey, 34, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var bodyGo = Ui.At(card, "Body", new Vector2(0, 0.5f), new Vector2(405, -33), new Vector2(440, 100));
        HostUi.Legible(HostUi.Label(bodyGo, "Text", bodyKey, 23, Palette.TextMuted, TextAnchor.MiddleLeft));
    }

    private void BuildLanguages(GameObject home)
    {
        var panel = HostUi.Panel(home, "Languages", Palette.Scrim);
        LanguageList = panel;
        var card = Ui.At(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 900));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(620, 900, 32));
        var title = Ui.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(560, 50));
        HostUi.Label(title, "Text", "host.language", 32, Palette.Text, style: FontStyle.Bold);
        for (int i = 0; i < Languages.Length; i++)
        {
            var (name, native) = Languages[i];
            // Rows step down by 74 for a height of 62, leaving gaps of 12; the tenth sits at -140
            // - 9 * 74 = -806, inside the card's 900. The name is declared inside the loop, so
            // each button keeps its own language.
            Ui.Button(card, name + "Button", native, new Vector2(0.5f, 1), new Vector2(0, -140 - i * 74), new Vector2(540, 62),
                Palette.SurfaceRaised, Palette.Text, () => Overlay?.ChooseLanguage(name));
        }
    }

    /// <summary>
    /// Reads the list's own flag, which stays true if only the home screen around it is hidden.
    /// HandleBack asks this before it asks whether home is visible.
    /// </summary>
    public bool LanguagesOpen => LanguageList is { ActiveSelf: true };

    public void CloseLanguages() => LanguageList?.SetActive(false);

    private void OpenLanguages()
    {
        LanguageList?.SetActive(true);
        // The list is created before the recent videos and the drop hint, so it has to move behind
        // them in sibling order to be drawn on top.
        LanguageList?.Transform.SetAsLastSibling();
    }

    /// <summary>Shows the chosen language's own name on the language button.</summary>
    public void ShowLanguage(string name)
    {
        // For a name missing from Languages, Array.Find returns an empty tuple whose Native is
        // null, and the name itself is shown.
        if (LanguageButton?.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            label.Value = Array.Find(Languages, l => l.Name == name).Native ?? name;
        // The videos' dates are written in the language too.
        if (GameObject.ActiveSelf) RefreshRecent();
    }

    /// <summary>The culture whose month names the videos' dates use in an interface language.</summary>
    public static CultureInfo DateCulture(string? language)
    {
        // The names must match those in Languages exactly. English, null and unknown names all
        // take en-GB.
        string code = language switch
        {
            "Telugu" => "te-IN", "Tamil" => "ta-IN", "Malayalam" => "ml-IN", "Kannada" => "kn-IN", "Hindi" => "hi-IN",
            "Gujarati" => "gu-IN", "Marathi" => "mr-IN", "Punjabi" => "pa-IN", "Arabic" => "ar",
            _ => "en-GB",
        };
        try
        {
            // GetCultureInfo hands out a shared read-only culture; setting its digit shapes would
            // throw, so a clone is changed instead.
            var culture = (CultureInfo)CultureInfo.GetCultureInfo(code).Clone();
            // Western digits, as every other figure on the screens.
            culture.NumberFormat.DigitSubstitution = DigitShapes.None;
            return culture;
        }
        catch (CultureNotFoundException)
        {
            // Reached when the runtime doesn't accept the culture name; dates then carry English
            // month names.
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>Back to the editor as it was: the editor showed its loading overlay and muted its song when it
    /// left for home, so it is told that nothing changed (as a picker left without a choice tells it).</summary>
    public void ContinueEditing()
    {
        // Closed before home is hidden, since a list left open would still count as open and take
        // the next back key.
        CloseLanguages();
        GameObject.SetActive(false);
        Overlay?.Bus?.Send("ImageLoader", "NothingIsChanged");
    }

    public void Show()
    {
        GameObject.SetActive(true);
        RefreshRecent();
    }

    private void RefreshRecent()
    {
        if (RecentList is null || Overlay?.State is not { } state) return;
        // Rows are rebuilt from nothing, so repeated refreshes don't pile up duplicates.
        HostUi.Clear(RecentList);
        FileInfo[] videos;
        try
        {
            var dir = new DirectoryInfo(state.VideosDir);
            // Keeps the 20 most recently written videos, newest first. ToArray runs the query
            // inside the try, so a folder that can't be read gives the empty list.
            videos = dir.Exists ? dir.GetFiles("Kivo_*.mp4").OrderByDescending(f => f.LastWriteTimeUtc).Take(20).ToArray() : Array.Empty<FileInfo>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            videos = Array.Empty<FileInfo>();
        }
        if (videos.Length == 0)
        {
            // This row's click does nothing. Its texts are bound to keys below, not passed in
            // here.
            var row = HostUi.Row(RecentList, "None", "★", "", "", () => { }, Palette.SurfaceRaised);
            HostText.Bind(HostUi.RowTitle(row), "host.noVideos");
            HostText.Bind(HostUi.RowDetail(row), "host.noVideosDetail");
            MirroredLayout.Built(row);
            return;
        }
        var culture = DateCulture(state.Language);
        foreach (var v in videos)
        {
            string when = v.LastWriteTime.ToString("d MMM yyyy, HH:mm", culture);
            string path = v.FullName;
            // Size is in units of 1,048,576 bytes, so 5,767,168 bytes come out as 5.5 MB.
            MirroredLayout.Built(HostUi.Row(RecentList, "Video", "▶", v.Name, $"{when} · {v.Length / 1048576.0:0.0} MB", () => Overlay?.ShowPlayer(path), Palette.Accent));
        }
    }

    /// <summary>
    /// Leaving the picker needs no action, because home is still active beneath it.
    /// </summary>
    private void StartOnePhoto() => Overlay?.Picker?.Open(PickKind.Photos, 1, photos => StartWith(photos), () => { });

    /// <summary>
    /// Choosing a single photo here starts the one-photo video, as Begin goes by the count and not
    /// by the card clicked.
    /// </summary>
    private void StartSeveralPhotos() => Overlay?.Picker?.Open(PickKind.Photos, 6, photos => StartWith(photos), () => { });

    /// <summary>Starts a video from photos already tried: one photo opens a framed video, several a slideshow.
    /// A song is asked for next; leaving that picker keeps Kivo's own song.</summary>
    public void StartWith(IReadOnlyList<string> photos)
    {
        if (photos.Count == 0 || Overlay?.Picker is not { } picker) return;
        // Home stays active until Begin runs. Cancelling passes a null song, which Begin treats as
        // no choice.
        picker.Open(PickKind.Song, 1, songs => Begin(photos, songs[0]), () => Begin(photos, null));
        picker.CancelMeansSkip();
    }

    /// <summary>Hands the start over to the system: the start data for one photo (or the default data when
    /// no song was chosen), the photo list and the song for several.</summary>
    public void Begin(IReadOnlyList<string> photos, string? song)
    {
        // Checked before anything is hidden, so without a bus the home screen stays up. The photos
        // must not be empty, since photos[0] is read below; StartWith ensures that.
        var bus = Overlay?.Bus;
        if (bus is null) return;
        CloseLanguages();
        GameObject.SetActive(false);
        if (photos.Count > 1)
        {
            // The paths travel as one string: /p/a.jpg and /p/b.jpg become "/p/a.jpg?/p/b.jpg".
            // The song follows as a second message, sent only when one was chosen.
            bus.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', photos));
            if (song is not null) bus.Send("AudioHelperMain", "GetSelectedMusicPath", song);
            return;
        }
        if (song is null)
        {
            bus.Send("CategoryManagement", "LoadDefaultData", photos[0]);
            return;
        }
        // Serialized through JsonObject so that quotes and backslashes in paths are escaped. The
        // song /m/Rain.mp3 gets the songname "Rain". Note that themeid is a number while
        // selectedThemeId is a string.
        var start = new JsonObject
        {
            ["themeid"] = 18,
            ["sound"] = song,
            ["image"] = photos[0],
            ["songname"] = Path.GetFileNameWithoutExtension(song),
            ["selectedThemeId"] = "-1",
        };
        bus.Send("CategoryManagement", "OnLoadUserData", start.ToJsonString());
    }
}
