using System.Globalization;
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

public enum PickKind { Photos, Song }

/// <summary>The host's photo and song picker: an in-app browser of the file system (folders, image files
/// with thumbnails, audio files with durations), files dropped on the window, and the desktop's own file
/// dialog when one is installed. It answers with the chosen paths or a cancel.</summary>
public sealed class FilePicker : Behaviour
{
    private static readonly string[] ImageExtensions = { ".jpg", ".jpeg", ".png", ".webp", ".bmp", ".gif" };
    private static readonly string[] AudioExtensions = { ".mp3", ".m4a", ".aac", ".ogg", ".opus", ".flac", ".wav" };

    private readonly List<string> selected = new();
    private readonly Dictionary<string, GameObject> cells = new();
    private readonly Dictionary<string, Texture> thumbnails = new();
    private Action<IReadOnlyList<string>>? onDone;
    private Action? onCancel;
    private int maxCount = 1;
    private string folder = "";
    private ChildProcess? dialog;

    [NonSerializedState] public PickKind Kind;
    [NonSerializedState] public Text? Title;
    [NonSerializedState] public Text? PathLabel;
    [NonSerializedState] public RectTransform? Content;
    [NonSerializedState] public ScrollRect? Scroll;
    [NonSerializedState] public Button? DoneButton;
    [NonSerializedState] public Text? DoneLabel;
    [NonSerializedState] public Text? CancelLabel;

    /// <summary>Built-in songs listed above the file system in song mode.</summary>
    [NonSerializedState] public IReadOnlyList<string> BuiltInSongs = Array.Empty<string>();

    public string Folder => folder;
    public IReadOnlyList<string> Selected => selected;

    public void Open(PickKind kind, int max, Action<IReadOnlyList<string>> done, Action cancel, string? startFolder = null)
    {
        Kind = kind;
        maxCount = Math.Max(1, max);
        onDone = done;
        onCancel = cancel;
        selected.Clear();
        GameObject.SetActive(true);
        if (Title is not null) Title.Value = kind == PickKind.Song ? "Choose a song" : max > 1 ? "Choose photos" : "Choose a photo";
        if (CancelLabel is not null) CancelLabel.Value = "Cancel";
        Browse(startFolder ?? DefaultFolder(kind));
    }

    public void Cancel()
    {
        Close();
        onCancel?.Invoke();
    }

    public void Confirm()
    {
        if (selected.Count == 0) return;
        var chosen = selected.ToArray();
        Close();
        onDone?.Invoke(chosen);
    }

    private void Close()
    {
        dialog?.Dispose();
        dialog = null;
        GameObject.SetActive(false);
    }

    public static string DefaultFolder(PickKind kind)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates = kind == PickKind.Song
            ? new[] { Environment.GetFolderPath(Environment.SpecialFolder.MyMusic), Path.Combine(home, "Music") }
            : new[] { Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), Path.Combine(home, "Pictures") };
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
        HostUi.Clear(Content);
        cells.Clear();
        UseRows(Kind == PickKind.Song);
        string[] dirs, files;
        try
        {
            dirs = Directory.GetDirectories(path).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.OrdinalIgnoreCase).ToArray();
            var exts = Kind == PickKind.Song ? AudioExtensions : ImageExtensions;
            files = Directory.GetFiles(path).Where(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant())).OrderBy(f => f, StringComparer.OrdinalIgnoreCase).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UseRows(true);
            HostUi.Row(Content, "Unreadable", "!", "This folder cannot be opened", e.Message, Up, Palette.Warning);
            return;
        }
        if (Kind == PickKind.Song)
        {
            foreach (var song in BuiltInSongs)
                SongRow(song, builtIn: true);
            foreach (var d in dirs) HostUi.Row(Content, "Folder", "▸", Path.GetFileName(d), "Folder", () => Browse(d), Palette.SurfaceRaised);
            foreach (var f in files) SongRow(f, builtIn: false);
            if (files.Length == 0 && dirs.Length == 0)
                HostUi.Row(Content, "Empty", "♪", "No songs in this folder", "Open another folder, or drop a song on the window", Up, Palette.SurfaceRaised);
        }
        else
        {
            foreach (var d in dirs) FolderCell(d);
            foreach (var f in files) PhotoCell(f);
            if (files.Length == 0 && dirs.Length == 0) FolderCell(Directory.GetParent(path)?.FullName ?? path, "No photos here\nTap to go up");
        }
        Scroll?.ScrollToStart();
        RefreshSelection();
    }

    // Photos and folders are square cells three to a line; songs and notices are full-width rows.
    private void UseRows(bool rows)
    {
        if (Content?.GameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        grid.CellSize = rows ? new Vector2(672, 96) : new Vector2(208, 208);
        grid.Spacing = rows ? new Vector2(0, 12) : new Vector2(16, 16);
        grid.ConstraintCount = rows ? 1 : 3;
    }

    /// <summary>Adds files dropped on the window: photos join the selection, a song is chosen at once.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            string ext = Path.GetExtension(p).ToLowerInvariant();
            if (Kind == PickKind.Song && AudioExtensions.Contains(ext))
            {
                selected.Clear();
                selected.Add(p);
                Confirm();
                return;
            }
            if (Kind == PickKind.Photos && ImageExtensions.Contains(ext)) Toggle(p, forceOn: true);
        }
    }

    /// <summary>Opens the desktop's file dialog (zenity or kdialog) when one is installed.</summary>
    public bool OpenSystemDialog()
    {
        string? zenity = FindOnPath("zenity");
        if (zenity is null) return false;
        var args = new List<string>
        {
            "--file-selection",
            "--title=" + (Kind == PickKind.Song ? "Choose a song" : "Choose photos"),
            "--filename=" + folder + "/",
        };
        if (Kind == PickKind.Photos && maxCount > 1) args.Add("--multiple");
        args.Add("--separator=\n");
        var exts = Kind == PickKind.Song ? AudioExtensions : ImageExtensions;
        args.Add("--file-filter=" + string.Join(' ', exts.Select(e => "*" + e)));
        try
        {
            dialog = ChildProcess.Start(zenity, args);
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
            var paths = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(File.Exists).ToArray();
            if (paths.Length > 0)
            {
                selected.Clear();
                selected.AddRange(paths.Take(maxCount));
                Confirm();
            }
        }
        if (Input.DroppedFiles.Count > 0) Drop(Input.DroppedFiles);
    }

    private void FolderCell(string dir, string? label = null)
    {
        var cell = Content!.GameObject.Child("Folder", rect: true);
        cell.RectTransform!.SizeDelta = new Vector2(208, 208);
        Ui.Image(cell, Palette.Surface, Shapes.RoundedRect(208, 208, 24));
        cell.AddComponent<Button>().OnClick.AddListener(() => Browse(dir));
        var icon = Ui.At(cell, "Icon", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(96, 72));
        Ui.Image(icon, Palette.Accent2, Shapes.RoundedRect(96, 72, 14));
        // A folder's name is cut to one line; a notice (two short lines) is shown whole.
        var name = Ui.At(cell, "Name", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(190, label is null ? 40 : 64));
        Ui.Label(name, "Text", label ?? HostUi.Ellipsize(Path.GetFileName(dir), 18), label is null ? 21 : 19, Palette.Text);
    }

    private void PhotoCell(string file)
    {
        var cell = Content!.GameObject.Child("Photo", rect: true);
        cell.RectTransform!.SizeDelta = new Vector2(208, 208);
        Ui.Image(cell, Palette.SurfaceRaised, Shapes.RoundedRect(208, 208, 24));
        cell.AddComponent<Button>().OnClick.AddListener(() => Toggle(file));
        var picture = Ui.Stretch(cell, "Thumb", 8, 8, 8, 8);
        var raw = picture.AddComponent<RawImage>();
        raw.Color = Color.White.WithAlpha(0f);
        raw.RaycastTarget = false;
        var mark = Ui.At(cell, "Mark", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(44, 44));
        Ui.Image(mark, Palette.Accent, Shapes.Circle(44));
        Ui.Label(mark, "Number", "", 22, Palette.Text, style: FontStyle.Bold);
        mark.SetActive(false);
        cells[file] = cell;
        if (thumbnails.TryGetValue(file, out var cached) && cached.IsAlive) ShowThumb(raw, cached);
        else StartTask(LoadThumb(file, raw));
    }

    private System.Collections.IEnumerator LoadThumb(string file, RawImage target)
    {
        var op = WebLoader.LoadImage(FileUrl.FromPath(file), 256);
        yield return op;
        if (!op.Succeeded || op.Result is null || !target.IsAlive) yield break;
        var img = op.Result.FitWithin(256, 256);
        var tex = new Texture(img.Width, img.Height, img.Pixels) { Name = "thumb" };
        thumbnails[file] = tex;
        ShowThumb(target, tex);
    }

    private static void ShowThumb(RawImage raw, Texture tex)
    {
        raw.Texture = tex;
        raw.Color = Color.White;
        // Centre-crop the picture to the square cell.
        float aspect = tex.Width / (float)tex.Height;
        raw.UvRect = aspect >= 1 ? new Rect((1 - 1 / aspect) / 2, 0, 1 / aspect, 1) : new Rect(0, (1 - aspect) / 2, 1, aspect);
    }

    private void SongRow(string file, bool builtIn)
    {
        string title = Path.GetFileNameWithoutExtension(file);
        var row = HostUi.Row(Content!, "Song", "♪", title, builtIn ? "Kivo song" : "…", () =>
        {
            selected.Clear();
            selected.Add(file);
            Confirm();
        }, builtIn ? Palette.Accent : Palette.Accent2);
        var detail = row.Transform.Find("Detail/Text")?.GameObject.GetComponent<Text>();
        if (detail is not null) StartTask(LoadDuration(file, detail, builtIn));
    }

    private static System.Collections.IEnumerator LoadDuration(string file, Text detail, bool builtIn)
    {
        var task = Task.Run(() => ProbeDuration(file));
        yield return new WaitUntil(() => task.IsCompleted);
        if (!detail.IsAlive) yield break;
        string size = "";
        try { size = $"{new FileInfo(file).Length / 1048576.0:0.0} MB"; }
        catch (IOException) { }
        string duration = task.Result is double s ? TimeSpan.FromSeconds(s).ToString(s >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture) : "unknown length";
        detail.Value = builtIn ? $"Kivo song · {duration}" : $"{duration} · {size}";
    }

    /// <summary>The length of a media file in seconds; null when it cannot be read.</summary>
    public static double? ProbeDuration(string file) => MediaProbe.Probe(file).Duration;

    private void Toggle(string file, bool forceOn = false)
    {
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
        if (DoneLabel is not null) DoneLabel.Value = selected.Count > 0 ? $"Use {selected.Count}" : "Done";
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
