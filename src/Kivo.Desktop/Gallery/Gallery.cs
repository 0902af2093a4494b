/*
 * Drives one hidden window through the content library and saves what it draws. Run puts one
 * template, theme frame or transition at a time on a new ContentStage; Shoot then advances the
 * session, reads the screen back, writes the two PNGs and destroys the stage. All shots share the
 * same session, so each one has to clear up before the next is placed. The thumbnails also stay in
 * memory in a list, from which ContactSheet composes the last picture with Text and Blend.
 */
using Kivo.Content;
using Kivo.Media;
using Kivo.Platform;
using Color = Kivo.Platform.Core.Color;

namespace Kivo.Desktop.Gallery;

/// <summary>The `--gallery DIR` mode: renders every built-in effect template over a plain dark backdrop a few
/// seconds into the default song, every theme frame and every transition (caught mid-step), each as a
/// 720 × 1280 PNG with a 180 × 320 thumbnail, and one contact sheet of them all. Needs a display (run
/// under Xvfb on a machine without one). Returns the process exit code.</summary>
public static class Gallery
{
    /// <summary>
    /// The thumbnail is exactly a quarter of the screen on both sides, so scaling does not distort
    /// the picture; change the two pairs together.
    /// </summary>
    private const int ScreenW = 720, ScreenH = 1280;
    private const int ThumbW = 180, ThumbH = 320;
    /// <summary>
    /// The step is fixed, so a frame count stands for a time: 200 frames are about 3.3 seconds, 150
    /// are 2.5 and 100 about 1.7.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static int Run(string dir)
    {
        var root = ContentPaths.FindRoot(ContentFiles.Root);
        if (root is null)
        {
            Console.Error.WriteLine("The content folder was not found.");
            return 1;
        }
        var lib = ContentLibrary.Load(root);
        // Load errors are printed but neither stop the run nor change the exit code.
        foreach (var e in lib.Errors) Console.Error.WriteLine("Content: " + e);
        var song = lib.DefaultSong;
        var photos = Enumerable.Range(1, 6).Select(i => lib.Assets.Sprite($"templates/samples/photo-{i}.png", out _)).ToArray();

        // Declared outside the try so that only creating the world is guarded: an
        // InvalidOperationException thrown later, while rendering, is not reported as a missing
        // display.
        AppWorld app;
        try
        {
            app = AppWorld.Create(new AppWorldOptions
            {
                Host = new HostOptions { Kind = HostKind.HiddenWindow, ScreenWidth = ScreenW, ScreenHeight = ScreenH, WindowWidth = 360, WindowHeight = 640, Title = "Kivo gallery" },
                Seed = 7,
            });
        }
        catch (InvalidOperationException)
        {
            Console.Error.WriteLine("The gallery needs a display (try xvfb-run).");
            return 1;
        }
        var shots = new List<(string Kind, string Slug, string Name, PixelImage Thumb)>();
        using (app)
        {
            var world = app.World;
            var session = app.Session;

            foreach (var t in lib.Templates)
            {
                // Over the stage's plain dark backdrop, not a photo: the thumbnail shows the template's own
                // look, so templates of one category can be told apart.
                var stage = new ContentStage(song);
                var live = stage.PlaceTemplate(t.Prefab!);
                Kivo.Editor.TemplateTextLook.Apply(live.GetComponent<Kivo.Beat.ParticleData>());
                shots.Add(Shoot(session, world, stage, 200, dir, "templates", Slug(t.Source), t._Name));
            }
            foreach (var theme in lib.Themes)
            {
                var stage = new ContentStage(song);
                var live = stage.PlaceFrame(theme._Prefab!);
                // A theme without ThemeDetails is shot just as it was placed; otherwise each user
                // image gets the same sample, index 1, which is photo-2.
                if (live.GetComponent<Kivo.Editor.ThemeDetails>() is { } d)
                    foreach (var slot in d.lstOfUserImage)
                        foreach (var img in slot._Images) img.Sprite = photos[1];
                // The PNG is named after the prefab's document, or after the theme's name when
                // DocumentOf gives null; the contact sheet shows the theme's name either way.
                shots.Add(Shoot(session, world, stage, 150, dir, "themes", Slug(lib.DocumentOf(theme._Prefab!) ?? theme.ThemeName), theme.ThemeName));
            }
            foreach (var tr in lib.Transitions)
            {
                var stage = new ContentStage(song);
                var live = stage.PlaceFrame(tr.Prefab!);
                if (live.GetComponent<ImageSetupManager>() is { } m)
                {
                    // Stops at the shorter of the two lists. The offset makes the first slot
                    // photo-3, and the remainder wraps it: slot 4 gets index 6 % 6 = 0, photo-1.
                    for (int i = 0; i < m.lstOFImage.Count && i < photos.Length; i++)
                        foreach (var img in m.lstOFImage[i]._Image) img.Sprite = photos[(i + 2) % photos.Length];
                    m.SetUpAnimationData([6f, 7.2f, 1.2f]);
                }
                // Caught partway into the first step, so the thumbnail shows the style.
                shots.Add(Shoot(session, world, stage, 100, dir, "transitions", Slug(lib.DocumentOf(tr.Prefab!) ?? tr.TransactionName), tr.TransactionName));
            }
            var sheet = ContactSheet(shots);
            sheet.SavePng(Path.Combine(dir, "contact-sheet.png"));
            Console.WriteLine($"Gallery: {shots.Count} pictures and the contact sheet in {dir}.");
        }
        return 0;
    }

    private static string Slug(string document) => Path.GetFileNameWithoutExtension(document);

    private static (string, string, string, PixelImage) Shoot(HostSession session, Engine world, ContentStage stage, int frames, string dir, string kind, string slug, string name)
    {
        for (int i = 0; i < frames; i++) session.Frame(Dt);
        // The size given here has to match the screen size in the host options, not the smaller
        // window size.
        var image = new PixelImage(ScreenW, ScreenH, session.ReadScreen());
        Directory.CreateDirectory(Path.Combine(dir, kind));
        Directory.CreateDirectory(Path.Combine(dir, "thumbnails", kind));
        image.SavePng(Path.Combine(dir, kind, slug + ".png"));
        var thumb = image.Scale(ThumbW, ThumbH);
        thumb.SavePng(Path.Combine(dir, "thumbnails", kind, slug + ".png"));
        stage.Destroy();
        // Steps once with the stage destroyed, so the removal has a frame to take effect before
        // the next item is placed.
        session.Frame(Dt);
        _ = world;
        return (kind, slug, name, thumb);
    }

    /// <summary>All thumbnails in a grid with their names (text from the engine's rasteriser).</summary>
    private static PixelImage ContactSheet(List<(string Kind, string Slug, string Name, PixelImage Thumb)> shots)
    {
        const int cols = 8, cellW = 220, cellH = 380, pad = 20, header = 90;
        // Rounds up, so a part-filled row still gets its height: 17 shots give (17 + 7) / 8 = 3
        // rows.
        int rows = (shots.Count + cols - 1) / cols;
        int w = cols * cellW + pad, h = header + rows * cellH + pad;
        var sheet = new PixelImage(w, h);
        sheet.Fill(new Color32(18, 18, 26));
        Blend(sheet, Text("Kivo built-in content", 36f, w - 2 * pad), pad, 24);
        for (int i = 0; i < shots.Count; i++)
        {
            var (kind, _, name, thumb) = shots[i];
            // Fills row by row: shot 10 is column 2 of row 1, so x = 20 + 440 = 460 and y = 90 +
            // 380 = 470.
            int x = pad + i % cols * cellW, y = header + i / cols * cellH;
            Blend(sheet, thumb, x, y);
            string tag = kind switch { "themes" => "Theme: ", "transitions" => "Transition: ", _ => "" };
            // The cell leaves 380 - 320 - 8 = 52 pixels for the name before the next row's
            // thumbnail begins.
            Blend(sheet, Text(tag + name, 19f, ThumbW), x, y + ThumbH + 8);
        }
        return sheet;
    }

    /// <summary>
    /// Box and wrap width are the same, so a long name breaks within its column and each line is
    /// centred under the thumbnail.
    /// </summary>
    private static PixelImage Text(string text, float size, int width) =>
        TextRasterizer.Shared.Render(text, new TextStyle { Size = size, Color = new Color(0.92f, 0.92f, 0.96f, 1f), Align = TextAlign.Center, BoxWidth = width, WrapWidth = width });

    // Straight-alpha "over" of src onto an opaque dst.
    private static void Blend(PixelImage dst, PixelImage src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int dy = oy + y;
            // Rows and columns that fall outside the sheet are skipped, so a picture may overhang
            // an edge.
            if (dy < 0 || dy >= dst.Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int dx = ox + x;
                if (dx < 0 || dx >= dst.Width) continue;
                var s = src.GetPixel(x, y);
                if (s.A == 0) continue;
                var d = dst.GetPixel(dx, dy);
                float a = s.A / 255f;
                // The casts cut off the fraction: white at alpha 128 over a value of 18 gives 128
                // + 8.96, stored as 136.
                dst.SetPixel(dx, dy, new Color32((byte)(s.R * a + d.R * (1 - a)), (byte)(s.G * a + d.G * (1 - a)), (byte)(s.B * a + d.B * (1 - a))));
            }
        }
    }
}
