using System.Globalization;
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

public enum PickKind { Photos, Song }

/// <summary>The host's photo and song picker: an in-app browser of the file system (folders, photos with
/// thumbnails and names, songs with lengths and a play button), files dropped on the window, and the
/// desktop's own file dialog when one is installed. Every file is tried before it is offered: one that
/// cannot be read is dimmed with the reason and cannot be chosen. It answers with the chosen paths or a
/// cancel.</summary>
public sealed class FilePicker : Behaviour
{
    public static readonly string[] ImageExtensions = { ".jpg", ".jpeg", ".png", ".webp", ".bmp", ".gif" };
    public static readonly string[] AudioExtensions = { ".mp3", ".m4a", ".aac", ".ogg", ".opus", ".flac", ".wav" };

    private const float CellSize = 208;
    private readonly List<string> selected = new();
    private readonly Dictionary<string, GameObject> cells = new();

    private static readonly Color Dimmed = Color.FromBytes(0x3A, 0x39, 0x44);
    private Action<IReadOnlyList<string>>? onDone;
    private Action? onCancel;
    private int maxCount = 1;
    private string folder = "";
    private ChildProcess? dialog;
    private bool confirming;
    private AudioSource? preview;
    private string? previewing;

    [NonSerializedState] public PickKind Kind;
    [NonSerializedState] public Text? Title;
    [NonSerializedState] public Text? PathLabel;
    [NonSerializedState] public RectTransform? Content;
    [NonSerializedState] public ScrollRect? Scroll;
    [NonSerializedState] public Button? DoneButton;
    [NonSerializedState] public Text? DoneLabel;
    [NonSerializedState] public Text? CancelLabel;
    [NonSerializedState] public MediaCheck Checks = new();

    /// <summary>Where the chosen parts of songs are remembered and cut to (set by the overlay).</summary>
    [NonSerializedState] public HostState? State;

    /// <summary>The second step of the song picker: the part of the song to use.</summary>
    [NonSerializedState] public ExcerptPanel? Excerpt;

    /// <summary>Shows a toast in the user's language (set by the overlay).</summary>
    [NonSerializedState] public Action<string>? Toast;

    /// <summary>Built-in songs listed above the file system in song mode.</summary>
    [NonSerializedState] public IReadOnlyList<string> BuiltInSongs = Array.Empty<string>();

    public string Folder => folder;
    public IReadOnlyList<string> Selected => selected;

    public static FilePicker Build(GameObject canvas, IReadOnlyList<string> builtInSongs)
    {
        var panel = HostUi.Panel(canvas, "Picker", Palette.Background);
        var picker = panel.AddComponent<FilePicker>();
        picker.BuiltInSongs = builtInSongs;
        var header = HostUi.Header(panel, "host.choosePhotos", ("CancelButton", "host.cancel", picker.Cancel), ("DoneButton", "host.done", picker.Confirm));
        picker.Title = header.Title;
        picker.CancelLabel = header.Left;
        picker.DoneLabel = header.Right;
        picker.DoneButton = panel.Transform.Find("Header/DoneButton")!.GameObject.GetComponent<Button>();
        var bar = Ui.At(panel, "PathBar", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(700, 76));
        Ui.Image(bar, Palette.Surface, Shapes.RoundedRect(700, 76, 20));
        HostText.Bind(Ui.Button(bar, "UpButton", "", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 56), Palette.SurfaceRaised, Palette.Text, picker.Up)
            .GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!, "host.up");
        var pathGo = Ui.At(bar, "Path", new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(430, 56));
        picker.PathLabel = Ui.Label(pathGo, "Text", "", 22, Palette.TextMuted, TextAnchor.MiddleLeft);
        BuildPlaces(panel, picker);
        var hint = Ui.At(panel, "Hint", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(700, 62));
        HostUi.Legible(HostText.Bind(Ui.Label(hint, "Text", "", 21, Palette.TextMuted), "host.dropHint"));
        var (scroll, content) = HostUi.ScrollArea(panel, top: 280, bottom: 70, grid: true, cell: new Vector2(CellSize, CellSize));
        picker.Scroll = scroll;
        picker.Content = content;
        picker.Excerpt = ExcerptPanel.Build(panel);
        return picker;
    }

    /// <summary>The places row: the home folder, the user's pictures, music and videos, mounted drives and
    /// the system dialog, in a row that scrolls sideways when they do not fit.</summary>
    private static void BuildPlaces(GameObject panel, FilePicker picker)
    {
        var viewport = Ui.At(panel, "Places", new Vector2(0.5f, 1), new Vector2(0, -242), new Vector2(700, 60));
        viewport.AddComponent<KeepLeftToRight>(); // a row that scrolls sideways starts at the left
        Ui.Image(viewport, Color.White.WithAlpha(0.001f));
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var row = Ui.Rect(viewport, "Row");
        var rt = row.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        row.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Viewport = viewport.RectTransform;
        scroll.Vertical = false;
        foreach (var place in Places())
        {
            string path = place.Path;
            var button = Ui.Button(row, place.Name + "Button", "", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(place.Width, 52), Palette.SurfaceRaised, Palette.Text, () => picker.Browse(path));
            var label = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            if (place.Key is { } key) HostText.Bind(label, key);
            else label.Value = HostUi.Ellipsize(place.Name, 14);
        }
        if (HasSystemDialog)
        {
            var button = Ui.Button(row, "SystemButton", "", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 52), Palette.SurfaceRaised, Palette.Text, () => picker.OpenSystemDialog());
            HostText.Bind(button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!, "host.systemDialog");
        }
    }

    /// <summary>Folders offered as places: home, the XDG pictures, music and videos folders, and the drives
    /// mounted under /media, /run/media and /mnt.</summary>
    public static IEnumerable<(string Name, string? Key, string Path, float Width)> Places()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return ("Home", "host.placeHome", home.Length > 0 ? home : "/", 130);
        yield return ("Pictures", "host.placePictures", UserDir("PICTURES", "Pictures"), 150);
        yield return ("Music", "editor.music", UserDir("MUSIC", "Music"), 130);
        yield return ("Videos", "host.placeVideos", HostState.UserVideosDir(), 130);
        string user = Environment.UserName;
        foreach (var root in new[] { Path.Combine("/media", user), Path.Combine("/run/media", user), "/media", "/mnt" }.Distinct())
        {
            string[] drives;
            try { drives = Directory.Exists(root) ? Directory.GetDirectories(root) : Array.Empty<string>(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var drive in drives.Where(d => d != Path.Combine("/media", user)).Order(StringComparer.Ordinal))
                yield return (Path.GetFileName(drive), null, drive, 170);
        }
    }

    /// <summary>An XDG user folder (XDG_PICTURES_DIR, XDG_MUSIC_DIR) from user-dirs.dirs, else ~/<paramref name="fallback"/>.</summary>
    public static string UserDir(string xdgName, string fallback)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        string prefix = $"XDG_{xdgName}_DIR=";
        try
        {
            foreach (var line in File.Exists(dirs) ? File.ReadAllLines(dirs) : Array.Empty<string>())
            {
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                string value = line[prefix.Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                if (Path.IsPathRooted(value)) return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, fallback);
    }

    public void Open(PickKind kind, int max, Action<IReadOnlyList<string>> done, Action cancel, string? startFolder = null)
    {
        Kind = kind;
        maxCount = Math.Max(1, max);
        onDone = done;
        onCancel = cancel;
        selected.Clear();
        confirming = false;
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        if (Title is not null) HostText.Bind(Title, kind == PickKind.Song ? "host.chooseSong" : max > 1 ? "host.choosePhotos" : "host.choosePhoto");
        if (CancelLabel is not null) HostText.Bind(CancelLabel, "host.cancel");
        Browse(startFolder ?? DefaultFolder(kind));
    }

    /// <summary>Leaving this picker keeps Kivo's own song: the cancel button says so.</summary>
    public void CancelMeansSkip()
    {
        if (CancelLabel is not null) HostText.Bind(CancelLabel, "host.skip");
    }

    public void Cancel()
    {
        Close();
        onCancel?.Invoke();
    }

    /// <summary>Hands the selection over. A chosen file that changed since it was tried is tried again first;
    /// one that no longer reads is left out with a toast (nothing is handed over when none is left).</summary>
    public void Confirm()
    {
        if (selected.Count == 0 || confirming) return;
        var changed = selected.Where(p => Checks.Known(p) is null).ToArray();
        if (changed.Length == 0)
        {
            Finish(selected.ToArray());
            return;
        }
        confirming = true;
        StartTask(RecheckThenFinish(selected.ToArray()));
    }

    private System.Collections.IEnumerator RecheckThenFinish(string[] chosen)
    {
        var good = new List<string>();
        foreach (var path in chosen)
        {
            FileCheck? result = null;
            var check = Kind == PickKind.Song ? Checks.CheckSong(path, c => result = c) : Checks.CheckPhoto(path, (c, _) => result = c);
            while (check.MoveNext()) yield return check.Current;
            if (result?.Readable == true) good.Add(path);
            else Toast?.Invoke(HostText.Get(Kind == PickKind.Song ? "host.toastNotASong" : "host.toastPhotoBroken", Path.GetFileName(path)));
        }
        confirming = false;
        if (good.Count == 0)
        {
            selected.Clear();
            Browse(folder);
            yield break;
        }
        Finish(good.ToArray());
    }

    private void Finish(string[] chosen)
    {
        Close();
        onDone?.Invoke(chosen);
    }

    private void Close()
    {
        dialog?.Dispose();
        dialog = null;
        StopPreview();
        Excerpt?.Close();
        GameObject.SetActive(false);
    }

    public static string DefaultFolder(PickKind kind)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates = kind == PickKind.Song
            ? new[] { UserDir("MUSIC", "Music"), Environment.GetFolderPath(Environment.SpecialFolder.MyMusic) }
            : new[] { UserDir("PICTURES", "Pictures"), Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) };
        foreach (var c in candidates)
            if (c.Length > 0 && Directory.Exists(c)) return c;
        return home.Length > 0 ? home : "/";
    }

    public void Up()
    {
        var parent = Directory.GetParent(folder);
        if (parent is not null) Browse(parent.FullName);
    }

    public void Browse(string path)
    {
        folder = path;
        if (PathLabel is not null) PathLabel.Value = HostUi.Ellipsize(path, 46);
        if (Content is null) return;
        StopPreview();
        HostUi.Clear(Content);
        cells.Clear();
        UseRows(Kind == PickKind.Song);
        string[] dirs, files;
        try
        {
            dirs = Directory.GetDirectories(path).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.OrdinalIgnoreCase).ToArray();
            var exts = Kind == PickKind.Song ? AudioExtensions : ImageExtensions;
            // Pipes and devices named like pictures or songs are not files a user can pick.
            files = Directory.GetFiles(path).Where(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant()) && LocalFile.CheckRegular(f, long.MaxValue, out _) is null).OrderBy(f => f, StringComparer.OrdinalIgnoreCase).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            UseRows(true);
            var row = HostUi.Row(Content, "Unreadable", "!", "", e.Message, Up, Palette.Warning);
            HostText.Bind(HostUi.RowTitle(row), "host.folderUnreadable");
            MirroredLayout.Built(row);
            return;
        }
        if (Kind == PickKind.Song)
        {
            foreach (var song in BuiltInSongs)
                SongRow(song, builtIn: true);
            foreach (var d in dirs)
            {
                var row = HostUi.Row(Content, "Folder", "▸", Path.GetFileName(d), "", () => Browse(d), Palette.SurfaceRaised);
                HostText.Bind(HostUi.RowDetail(row), "host.folder");
                MirroredLayout.Built(row);
            }
            foreach (var f in files) SongRow(f, builtIn: false);
            if (files.Length == 0 && dirs.Length == 0)
            {
                var row = HostUi.Row(Content, "Empty", "♪", "", "", Up, Palette.SurfaceRaised);
                HostText.Bind(HostUi.RowTitle(row), "host.noSongs");
                HostText.Bind(HostUi.RowDetail(row), "host.noSongsDetail");
                MirroredLayout.Built(row);
            }
        }
        else
        {
            foreach (var d in dirs) FolderCell(d);
            foreach (var f in files) PhotoCell(f);
            if (files.Length == 0 && dirs.Length == 0) FolderCell(Directory.GetParent(path)?.FullName ?? path, "host.noPhotos");
        }
        Scroll?.ScrollToStart();
        RefreshSelection();
        Checks.KeepThumbnails(cells.Keys);
    }

    // Photos and folders are square cells three to a line; songs and notices are full-width rows.
    private void UseRows(bool rows)
    {
        if (Content?.GameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        grid.CellSize = rows ? new Vector2(672, 96) : new Vector2(CellSize, CellSize);
        grid.Spacing = rows ? new Vector2(0, 12) : new Vector2(16, 16);
        grid.ConstraintCount = rows ? 1 : 3;
    }

    /// <summary>Adds files dropped on the window once they are tried: photos join the selection, a song is
    /// chosen at once; a file that cannot be read gets a toast.</summary>
    public void Drop(IReadOnlyList<string> paths) => StartTask(DropChecked(paths.ToArray()));

    private System.Collections.IEnumerator DropChecked(string[] paths)
    {
        foreach (var p in paths)
        {
            string ext = Path.GetExtension(p).ToLowerInvariant();
            bool song = Kind == PickKind.Song;
            if (song ? !AudioExtensions.Contains(ext) : !ImageExtensions.Contains(ext))
            {
                Toast?.Invoke(HostText.Get(song ? "host.toastNotASong" : "host.toastPhotoBroken", Path.GetFileName(p)));
                continue;
            }
            FileCheck? result = null;
            var check = song ? Checks.CheckSong(p, c => result = c) : Checks.CheckPhoto(p, (c, _) => result = c);
            while (check.MoveNext()) yield return check.Current;
            if (result?.Readable != true)
            {
                Toast?.Invoke(HostText.Get(song ? "host.toastNotASong" : "host.toastPhotoBroken", Path.GetFileName(p)));
                continue;
            }
            if (song)
            {
                selected.Clear();
                selected.Add(p);
                Confirm();
                yield break;
            }
            Toggle(p, forceOn: true);
        }
    }

    /// <summary>Opens the desktop's file dialog (zenity) when one is installed.</summary>
    public bool OpenSystemDialog()
    {
        string? zenity = FindOnPath("zenity");
        if (zenity is null) return false;
        var args = new List<string>
        {
            "--file-selection",
            "--title=" + (Title?.Value ?? ""),
            "--filename=" + folder + "/",
        };
        if (Kind == PickKind.Photos && maxCount > 1) args.Add("--multiple");
        args.Add("--separator=\n");
        var exts = Kind == PickKind.Song ? AudioExtensions : ImageExtensions;
        args.Add("--file-filter=" + string.Join(' ', exts.Select(e => "*" + e)));
        try
        {
            dialog = ChildProcess.Launch(zenity, args);
        }
        catch (ChildProcessException)
        {
            return false;
        }
        return dialog is not null;
    }

    public static bool HasSystemDialog => FindOnPath("zenity") is not null;

    protected override void Update()
    {
        if (dialog is { HasExited: true } d)
        {
            string output;
            using (var reader = new StreamReader(d.StandardOutputStream)) output = reader.ReadToEnd();
            d.Dispose();
            dialog = null;
            var paths = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(File.Exists).Take(maxCount).ToArray();
            if (paths.Length > 0) Drop(paths);
        }
        // Files dropped while the part of a song is being chosen are not for the hidden list (and a song
        // dropped on the editor opens that choice in the frame of its own drop).
        if (Input.DroppedFiles.Count > 0 && Excerpt is not { GameObject.ActiveSelf: true }) Drop(Input.DroppedFiles);
        if (previewing is not null && preview is { IsPlaying: false, Clip: not null }) StopPreview();
    }

    private void FolderCell(string dir, string? noticeKey = null)
    {
        var cell = Content!.GameObject.Child("Folder", rect: true);
        cell.RectTransform!.SizeDelta = new Vector2(CellSize, CellSize);
        Ui.Image(cell, Palette.Surface, Shapes.RoundedRect(208, 208, 24));
        cell.AddComponent<Button>().OnClick.AddListener(() => Browse(dir));
        var icon = Ui.At(cell, "Icon", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(96, 72));
        Ui.Image(icon, Palette.Accent2, Shapes.RoundedRect(96, 72, 14));
        // A folder's name is cut to one line; a notice (two short lines) is shown whole.
        var name = Ui.At(cell, "Name", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(190, noticeKey is null ? 40 : 64));
        var label = Ui.Label(name, "Text", Path.GetFileName(dir), noticeKey is null ? 21 : 19, Palette.Text);
        if (noticeKey is not null) HostUi.Legible(HostText.Bind(label, noticeKey));
        else HostUi.FileName(label);
        MirroredLayout.Built(cell);
    }

    /// <summary>A photo: its thumbnail (once it decodes), its name below; dimmed with the reason and not
    /// choosable when it does not decode.</summary>
    private void PhotoCell(string file)
    {
        var cell = Content!.GameObject.Child("Photo", rect: true);
        cell.RectTransform!.SizeDelta = new Vector2(CellSize, CellSize);
        var background = Ui.Image(cell, Palette.SurfaceRaised, Shapes.RoundedRect(208, 208, 24));
        var button = cell.AddComponent<Button>();
        button.OnClick.AddListener(() => Toggle(file));
        button.Interactable = false; // until the photo has decoded
        var picture = Ui.Stretch(cell, "Thumb", 8, 44, 8, 8);
        var raw = picture.AddComponent<RawImage>();
        raw.Color = Color.White.WithAlpha(0f);
        raw.RaycastTarget = false;
        var name = Ui.At(cell, "Name", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(192, 36));
        HostUi.FileName(Ui.Label(name, "Text", Path.GetFileName(file), 18, Palette.Text));
        var problem = Ui.Stretch(cell, "Problem", 12, 44, 12, 12);
        var problemText = HostUi.Legible(Ui.Label(problem, "Text", "", 20, Palette.Warning, style: FontStyle.Bold));
        problem.SetActive(false);
        var mark = Ui.At(cell, "Mark", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(44, 44));
        Ui.Image(mark, Palette.Accent, Shapes.Circle(44));
        Ui.Label(mark, "Number", "", 22, Palette.Text, style: FontStyle.Bold);
        mark.SetActive(false);
        MirroredLayout.Built(cell);
        cells[file] = cell;
        StartTask(Checks.CheckPhoto(file, (check, texture) =>
        {
            if (!cell.IsAlive) return;
            if (check.Readable && texture is not null)
            {
                ShowThumb(raw, texture);
                button.Interactable = true;
                return;
            }
            button.Interactable = false;
            // A greyed-out card: the disabled button's tint halves it again, and a half-transparent dark
            // surface under that vanished into the page.
            background.Color = Dimmed;
            foreach (var t in cell.GetComponentsInChildren<Text>(includeInactive: true)) t.Color = t.Color.WithAlpha(0.55f);
            problem.SetActive(true);
            HostText.Bind(problemText, check.ReasonKey ?? "host.photoBroken");
            problemText.Color = Palette.Warning;
        }));
    }

    private static void ShowThumb(RawImage raw, Texture tex)
    {
        raw.Texture = tex;
        raw.Color = Color.White;
        // Centre-crop the picture to the cell's picture area.
        var area = raw.RectTransform?.Size ?? new Vector2(192, 156);
        float box = area.Y > 0 ? area.X / area.Y : 1f;
        float aspect = tex.Width / (float)tex.Height;
        raw.UvRect = aspect >= box ? new Rect((1 - box / aspect) / 2, 0, box / aspect, 1) : new Rect(0, (1 - aspect / box) / 2, 1, aspect / box);
    }

    /// <summary>A song: its name, its length once probed, a play button to hear it first; dimmed with the
    /// reason and not choosable when it holds no playable sound.</summary>
    private void SongRow(string file, bool builtIn)
    {
        string title = Path.GetFileNameWithoutExtension(file);
        double? length = null;
        var row = HostUi.Row(Content!, "Song", "♪", title, "…", () =>
        {
            // The user's own songs go on to the choice of their part; Kivo's own songs are handed on whole, as before.
            if (!builtIn && length is double s && Excerpt is not null && State is not null)
            {
                OpenExcerpt(file, s);
                return;
            }
            selected.Clear();
            selected.Add(file);
            Confirm();
        }, builtIn ? Palette.Accent : Palette.Accent2);
        var button = row.GetComponent<Button>()!;
        button.Interactable = false; // until the song has been probed
        // Room for the play button at the right end: the texts keep their left edge and end before it.
        foreach (var part in new[] { "Title", "Detail" })
            if (row.Transform.Find(part) is RectTransform rt)
                (rt.SizeDelta, rt.AnchoredPosition) = (new Vector2(440, rt.SizeDelta.Y), new Vector2(330, rt.AnchoredPosition.Y));
        var play = Ui.Button(row, "PlayButton", "▶", new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(76, 64), Palette.SurfaceRaised, Palette.Text, () => TogglePreview(file, row));
        play.Interactable = false;
        MirroredLayout.Built(row);
        var detail = HostUi.RowDetail(row);
        StartTask(Checks.CheckSong(file, check =>
        {
            if (!row.IsAlive) return;
            if (check.Readable)
            {
                length = check.Seconds;
                string lengthText = check.Seconds is double s ? TimeSpan.FromSeconds(s).ToString(s >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture) : "";
                if (builtIn) HostText.Bind(detail, "host.kivoSong", lengthText);
                else
                {
                    HostText.Unbind(detail);
                    detail.Value = $"{lengthText} · {check.Length / 1048576.0:0.0} MB";
                }
                button.Interactable = true;
                play.Interactable = true;
                return;
            }
            HostText.Bind(detail, check.ReasonKey ?? "host.notASong");
            detail.Color = Palette.Warning;
            foreach (var img in row.GetComponentsInChildren<Image>()) img.Color = img.Color.WithAlpha(0.45f);
            HostUi.RowTitle(row).Color = Palette.Text.WithAlpha(0.5f);
        }));
    }

    /// <summary>True when the part of a song can be chosen and cut (the overlay has given the host's state).</summary>
    public bool CanChooseParts => Excerpt is not null && State is not null;

    /// <summary>Only the choice of a song's part, for a song that came another way (dropped on the window):
    /// Done hands the trimmed copy to <paramref name="use"/>; Cancel and back leave everything as it was.</summary>
    public void ChooseSongPart(string file, double seconds, Action<string> use)
    {
        ArgumentNullException.ThrowIfNull(use);
        Kind = PickKind.Song;
        maxCount = 1;
        selected.Clear();
        confirming = false;
        onDone = chosen => use(chosen[0]);
        onCancel = null;
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        StopPreview();
        Excerpt!.Open(file, seconds, State!.Excerpt(file), part => CutAndFinish(file, part), Cancel);
    }

    private void OpenExcerpt(string file, double seconds)
    {
        StopPreview();
        Excerpt!.Open(file, seconds, State!.Excerpt(file), part => CutAndFinish(file, part), () => { });
    }

    /// <summary>Cuts the chosen part into the host's cache off the main thread, remembers the choice, and
    /// hands the copy on as the chosen song; on failure the part panel stays with the reason.</summary>
    private System.Collections.IEnumerator CutAndFinish(string file, SongExcerpt part)
    {
        string cache = Path.Combine(State!.CacheDir, "songs");
        var work = Task.Run(() => (path: SongExcerpt.MakeCopy(file, part, cache, out var error), error));
        yield return new WaitUntil(() => work.IsCompleted);
        if (work.IsFaulted || work.Result.path is null)
        {
            Debug.Log(work.IsFaulted ? $"The part of {file} could not be cut: {work.Exception?.GetBaseException().Message}" : work.Result.error!);
            Excerpt?.Failed();
            yield break;
        }
        State.RememberExcerpt(file, part);
        Debug.Log($"Song part chosen: {file} from {part.Start:0.0} s, {(part.Whole ? "whole song" : $"{part.Length:0} s")} -> {work.Result.path}");
        Finish(new[] { work.Result.path });
    }

    private void TogglePreview(string file, GameObject row)
    {
        bool same = previewing == file;
        StopPreview();
        if (same) return;
        previewing = file;
        SetPlayGlyph(row, "■");
        StartTask(StartPreview(file, row));
    }

    private System.Collections.IEnumerator StartPreview(string file, GameObject row)
    {
        var op = WebLoader.LoadAudioClip(FileUrl.FromPath(file));
        yield return op;
        if (previewing != file || !row.IsAlive) yield break;
        if (!op.Succeeded || op.Result is null)
        {
            previewing = null;
            SetPlayGlyph(row, "▶");
            Toast?.Invoke(HostText.Get("host.toastNotASong", Path.GetFileName(file)));
            yield break;
        }
        preview ??= GameObject.AddComponent<AudioSource>();
        preview.PlayOnAwake = false;
        preview.Clip = op.Result;
        preview.Play();
    }

    /// <summary>The song being heard before it is chosen (null when none).</summary>
    public string? Previewing => previewing;

    private void StopPreview()
    {
        if (previewing is null) return;
        previewing = null;
        preview?.Stop();
        if (Content is not null)
            foreach (var play in Content.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.Name == "PlayButton"))
                SetPlayGlyph(play.GameObject.Transform.Parent!.GameObject, "▶");
    }

    private static void SetPlayGlyph(GameObject row, string glyph)
    {
        if (row.IsAlive && row.Transform.Find("PlayButton/Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = glyph;
    }

    /// <summary>The length of a song in seconds; null when the file holds no sound that can be played (a
    /// picture, a video, text, or nothing ffprobe can read).</summary>
    public static double? ProbeDuration(string file) => MediaProbe.Probe(file) is { Succeeded: true, Kind: MediaKind.Audio } found ? found.Duration : null;

    private void Toggle(string file, bool forceOn = false)
    {
        if (Checks.Known(file) is { Readable: false }) return;
        if (selected.Contains(file))
        {
            if (!forceOn) selected.Remove(file);
        }
        else
        {
            if (maxCount == 1) selected.Clear();
            if (selected.Count < maxCount) selected.Add(file);
        }
        RefreshSelection();
        if (maxCount == 1 && selected.Count == 1 && !forceOn) Confirm();
    }

    private void RefreshSelection()
    {
        foreach (var (file, cell) in cells)
        {
            if (!cell.IsAlive) continue;
            int index = selected.IndexOf(file);
            var mark = cell.Transform.Find("Mark")?.GameObject;
            if (mark is null) continue;
            mark.SetActive(index >= 0);
            if (index >= 0 && mark.Transform.Find("Number")?.GameObject.GetComponent<Text>() is { } n) n.Value = (index + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (DoneLabel is not null)
        {
            if (selected.Count > 0) HostText.Bind(DoneLabel, "host.useCount", selected.Count);
            else HostText.Bind(DoneLabel, "host.done");
        }
        if (DoneButton is not null) DoneButton.Interactable = selected.Count > 0;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
