/*
 * Exercises content loading against a temporary folder that each test case builds for itself, with
 * one small picture in it from the start. Tests write further documents with Write, load them
 * through ContentAssets or ContentLibrary, and check both the result and the error text, because a
 * bad document is expected to yield null or a listed error and not an exception. The last test
 * needs no files: it lays out a photo in a box and checks the crop.
 */
using System.Numerics;
using Kivo.Content;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Content;

/// <summary>The loader over a small content folder of its own: safe paths, the errors it names, documents of
/// materials and controllers, the stored song, and the photo fit.</summary>
public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case gets its own folder and none sees
    /// another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kivo-content-" + Guid.NewGuid().ToString("N"));

    public ContentLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        Directory.CreateDirectory(Path.Combine(root, "catalogue"));
        new PixelImage(4, 2).SavePng(Path.Combine(root, "sprites", "dot.png"));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; the folder is then
        // left behind in the temp directory.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// A backslash is turned into a slash, but a doubled slash is refused, not collapsed.
    /// "sprites/../../x.png" starts inside the folder and still climbs out of it, so checking only
    /// the start of a path would not do.
    /// </summary>
    [Theory]
    [InlineData("sprites/dot.png", "sprites/dot.png")]
    [InlineData("sprites\\dot.png", "sprites/dot.png")]
    [InlineData("/etc/passwd", null)]
    [InlineData("../outside.png", null)]
    [InlineData("sprites/../../x.png", null)]
    [InlineData("sprites//dot.png", null)]
    [InlineData("C:/x.png", null)]
    [InlineData("", null)]
    public void Content_paths_stay_inside_the_folder(string path, string? normal)
    {
        Assert.Equal(normal, ContentPaths.Normalise(path, out var error));
        // An error is given exactly when there is no path, so callers may test either one.
        Assert.Equal(normal is null, error is not null);
    }

    [Fact]
    public void Assets_are_shared_per_path_and_missing_ones_say_which()
    {
        var assets = new ContentAssets(root);
        var a = assets.Sprite("sprites/dot.png", out _);
        Assert.NotNull(a);
        Assert.Same(a, assets.Sprite("sprites/dot.png", out _));
        // The texture loaded by path is the very one inside the sprite, so a picture used both
        // ways is held once.
        Assert.Same(a!.Texture, assets.Load<Texture>("sprites/dot.png", out _));
        Assert.Equal("sprites/dot.png", ContentAssets.PathOf(a));
        Assert.Null(assets.Sprite("sprites/none.png", out var error));
        Assert.Contains("sprites/none.png", error);
        Assert.Null(assets.Load<Material>("../dot.png", out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Material_and_controller_documents_read_back_what_was_written()
    {
        var assets = new ContentAssets(root);
        var m = new Material(ShaderRegistry.ParticlesAdditive) { Name = "glow" };
        m.SetColor("_TintColor", new Color(0.4f, 0.5f, 0.6f, 0.5f));
        m.SetFloat("_Amount", 0.25f);
        m.MainTexture = assets.Load<Texture>("sprites/dot.png", out _);
        // PathOf turns the live texture back into its content path for the document. Reading goes
        // through the same assets object, which is why the texture below can be compared by
        // reference.
        Write("materials/glow.mat.json", MaterialDocument.Write(m, ContentAssets.PathOf));
        var back = assets.Load<Material>("materials/glow.mat.json", out var error);
        Assert.True(back is not null, error);
        Assert.Equal(ShaderRegistry.ParticlesAdditive, back!.ShaderName);
        Assert.Equal(new Color(0.4f, 0.5f, 0.6f, 0.5f), back.GetColor("_TintColor"));
        Assert.Equal(0.25f, back.GetFloat("_Amount"));
        Assert.Same(m.MainTexture, back.MainTexture);

        var c = new AnimatorController("show") { DefaultState = "Image0" };
        c.AddState("Image0", new AnimationClip("a").Ease("Photo0", AnimatedProperty.Alpha, 0f, 0f, 0.5f, 1f));
        c.AddState("Image1", new AnimationClip("b") { Loop = true }.Set("Photo1", AnimatedProperty.FillAmount, 1f));
        // No parameter is declared by hand: the condition named in the third argument is what must
        // come back in BoolParameters.
        c.AddTransition("Image0", "Image1", "Image0");
        Write("a/show.controller.json", ControllerDocument.Write(c));
        var read = assets.Load<AnimatorController>("a/show.controller.json", out error);
        Assert.True(read is not null, error);
        Assert.Equal(new[] { "Image0", "Image1" }, read!.States.Select(s => s.Name));
        Assert.Equal(new[] { "Image0" }, read.BoolParameters);
        Assert.True(read.States[1].Clip!.Loop);
        // Alpha goes from 0 at 0 s to 1 at 0.5 s, so halfway, at 0.25 s, it is 0.5.
        Assert.Equal(0.5f, read.States[0].Clip!.Curves[0].Curve.Evaluate(0.25f), 3);

        // Each document that fails must name its culprit: the unknown shader here, and below the
        // state B that a transition leads to but no state defines.
        Write("a/bad.mat.json", "{ \"shader\": \"No Such Shader\" }");
        Assert.Null(assets.Load<Material>("a/bad.mat.json", out error));
        Assert.Contains("No Such Shader", error);
        Write("a/bad.controller.json", "{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"B\" } ] }");
        Assert.Null(assets.Load<AnimatorController>("a/bad.controller.json", out error));
        Assert.Contains("\"B\"", error);
    }

    [Fact]
    public void A_broken_catalogue_keeps_what_loads_and_names_every_fault()
    {
        Write("templates/good.json", """{ "objects": [ { "id": "o0", "name": "Good", "components": [ { "type": "ParticleData" } ] } ] }""");
        // Two faults in one document, an unknown field and a missing sprite. Both are looked for
        // below, so reading has to go on past the first.
        Write("templates/bad.json", """{ "objects": [ { "id": "o0", "name": "Bad", "components": [ { "type": "ParticleData", "fields": { "_Nope": 1 } }, { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "sprites/missing.png" } } } ] } ] }""");
        Write("songs/songs.json", """{ "audioClip": "a.ogg", "audioClip1": "b.ogg", "stored": "Buzz.mp3" }""");
        Write(ContentLibrary.CataloguePath, """
            { "templates": [ { "id": 11, "name": "Good", "document": "templates/good.json" },
                             { "id": 11, "name": "Twice", "document": "templates/good.json" },
                             { "id": 12, "name": "Bad", "document": "templates/bad.json" },
                             { "id": 13, "name": "Gone", "document": "../templates/good.json" } ],
              "categories": [ { "name": "Birthday", "templates": [ 11, 99 ] } ],
              "songs": "songs/songs.json" }
            """);
        var lib = ContentLibrary.Load(root);
        // The first use of id 11 wins and the second is dropped, as is 13, whose path leaves the
        // folder. Template 12 stays although its document has faults: those are reported without
        // costing the entry.
        Assert.Equal(new[] { 11, 12 }, lib.Templates.Select(t => t.UniqueID));
        // Of 11 and 99 only 11 exists, so the category survives with one template.
        Assert.Single(lib.Categories[0].Templates);
        // Joined into one text, so the checks depend neither on the order nor on the number of the
        // errors.
        string all = string.Join("\n", lib.Errors);
        Assert.Contains("template id 11 is used twice", all);
        Assert.Contains("templates/bad.json: object 'Bad', field '_Nope'", all);
        Assert.Contains("sprites/missing.png", all);
        Assert.Contains("../templates/good.json", all);
        Assert.Contains("lists template 99", all);
        Assert.Contains("'audioClip' (a.ogg)", all);
    }

    [Theory]
    [InlineData(400, 100, 200, 200, 100, 100)] // wide photo in a square: the middle square
    [InlineData(100, 400, 200, 100, 100, 50)]  // tall photo in a wide box: a band across the middle
    [InlineData(300, 200, 150, 100, 300, 200)] // same shape: the whole photo
    public void A_photo_covers_its_box_with_the_centre_of_the_picture(int pw, int ph, float bw, float bh, float cw, float chh)
    {
        using var driver = new FrameDriver();
        driver.World.MakeCurrent();
        var canvas = new GameObject("c", rect: true);
        canvas.AddComponent<Canvas>();
        var box = new GameObject("box", rect: true);
        box.Transform.SetParent(canvas.Transform, false);
        box.RectTransform!.SizeDelta = new Vector2(bw, bh);
        var image = box.AddComponent<Image>();
        box.AddComponent<CoverFit>();
        // Set after CoverFit was added, so the component must pick up a sprite that arrives later;
        // the two frames below give it time.
        image.Sprite = Sprite.Whole(new Texture(pw, ph));
        driver.Step(2);
        var r = image.Sprite!.Rect;
        Assert.Equal(cw, r.width, 2);
        Assert.Equal(chh, r.height, 2);
        // The crop is centred in texture pixels. A 400 x 100 photo in a square box keeps 100 x 100
        // from x = 150; a 100 x 400 photo in a 2:1 box keeps 100 x 50 from y = 175.
        Assert.Equal((pw - cw) / 2f, r.x, 2);
        Assert.Equal((ph - chh) / 2f, r.y, 2);
        // The photo is cropped to the box; the box itself must not change size.
        Assert.Equal(new Vector2(bw, bh), box.RectTransform.Size);
    }
}
