/*
 * Checks AssetArchive from opening through loading to unloading, both with sound archives and with
 * damaged, oversized or badly named ones that must come back as error values. Tests mostly take
 * the default entries of ArchiveFixture, change one thing and open the result, so the change
 * explains the refusal. LogCapture holds the other half of the contract, one log line per refusal,
 * and loops over several cases clear it before each. The asynchronous tests need a live
 * FrameDriver and StepUntil, since work done in the background is delivered while frames are
 * stepped.
 */
using System.IO.Compression;
using System.Text;
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Archives;

public sealed class AssetArchiveTests : IDisposable
{
    private readonly ArchiveFixture files = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        files.Dispose();
    }

    [Fact]
    public void Opening_and_loading_wait_in_a_frame_task_and_give_a_template_wired_to_the_archive_assets()
    {
        using var driver = new FrameDriver();
        var path = files.Write();
        var host = new GameObject("host").AddComponent<TaskHost>();
        AssetArchive? archive = null;
        GameObject? instance = null;
        int framesWaited = 0;

        host.StartTask(Load());
        // Load sets instance last, so a non-null instance means the whole task has run. On a
        // timeout the captured log becomes the failure message.
        Assert.True(StepUntil(driver, () => instance is not null), string.Join("\n", log.Lines));

        IEnumerator<object?> Load()
        {
            var open = AssetArchive.OpenAsync(path);
            // Each pass hands control back to the host for a frame. Had OpenAsync finished inside
            // the call, the loop would be skipped and framesWaited would stay 0, which the assert
            // below rejects.
            while (!open.IsDone) { framesWaited++; yield return open; }
            archive = open.Result;
            var load = archive!.LoadBlueprintAsync("Sparkle");
            // The task resumes once the load is done, so Result can be read on the next line
            // without a loop.
            yield return load;
            instance = EngineObject.Instantiate(load.Result!);
        }

        Assert.True(framesWaited >= 1, "opening completes between frames, not inside the caller");
        var renderer = instance!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(3, renderer.SortingOrder);
        // Assert.Same checks identity: the sprite, the material and the archive must share one
        // texture object, not hold equal copies.
        Assert.Same(archive!.GetTexture("textures/dot.png"), renderer.Sprite!.Texture);
        Assert.Equal((4, 4), (renderer.Sprite.Texture.Width, renderer.Sprite.Texture.Height));
        var material = renderer.SharedMaterial!;
        Assert.Same(archive.GetMaterial("materials/glow"), material);
        Assert.Equal("Glow", material.Name);
        Assert.Equal("Particles/Alpha Blended", material.ShaderName);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), material.GetColor("_TintColor"));
        Assert.Equal(0.5f, material.GetFloat("_EffectAmount"));
        Assert.Same(renderer.Sprite.Texture, material.MainTexture);
        var controller = instance.GetComponent<Animator>()!.Controller!;
        Assert.Equal(new[] { "Idle", "GeneralIN" }, controller.States.Select(s => s.Name));
        Assert.Equal(new Vector3Like(2, 2, 1), new Vector3Like(instance.Transform.GetChild(0).LocalScale));
        Assert.Equal(new[] { "Sparkle" }, archive.BlueprintNames);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Closing_with_its_objects_releases_them_and_closing_without_keeps_them()
    {
        // Unloading with false closes the archive but leaves loaded objects alive, and a later
        // load gives an error value instead of throwing.
        var keep = AssetArchive.Open(files.Write()).Value;
        var kept = keep.LoadBlueprint("Sparkle").Value;
        keep.Unload(unloadAllLoadedObjects: false);
        Assert.False(keep.IsOpen);
        Assert.True(kept.GetComponent<SpriteRenderer>()!.Sprite!.Texture.IsAlive);
        Assert.False(keep.LoadBlueprint("Sparkle").IsOk);

        var drop = AssetArchive.Open(files.Write()).Value;
        var dropped = drop.LoadBlueprint("Sparkle").Value;
        var texture = drop.GetTexture("textures/dot.png")!;
        // Unloading with true also destroys what came from the archive, both the texture and the
        // loaded blueprint.
        drop.Unload(unloadAllLoadedObjects: true);
        Assert.False(texture.IsAlive);
        Assert.False(dropped.IsAlive);
        // The reference itself is still set; it is the type's own == that reports null.
        // Assert.Null would look at the bare reference and fail.
        Assert.True(drop == null, "a closed archive compares equal to null");
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_an_error_value_with_one_log_line()
    {
        // The text begins with PK, the first two bytes of a zip signature, so a check of those
        // letters alone would not catch it.
        var path = files.WriteBytes(Encoding.UTF8.GetBytes("PK? no, just text pretending to be an archive"));
        var result = AssetArchive.Open(path);
        Assert.False(result.IsOk);
        Assert.Contains("not a zip", result.Error);
        Assert.Contains(path, Assert.Single(log.Lines));
    }

    [Fact]
    public void Asking_for_a_template_the_archive_does_not_hold_is_an_error_value_with_one_log_line()
    {
        var archive = AssetArchive.Open(files.Write()).Value;
        var result = archive.LoadBlueprint("Fireworks");
        Assert.False(result.IsOk);
        Assert.Contains("Sparkle", result.Error); // says what it does hold
        Assert.Contains("Fireworks", Assert.Single(log.Lines));
    }

    [Fact]
    public void Asynchronous_failures_complete_with_the_error()
    {
        using var driver = new FrameDriver();
        // Three bytes cannot be a zip, so the operation has to finish as failed with a null
        // Result, not stay pending or throw into the frame loop.
        var op = AssetArchive.OpenAsync(files.WriteBytes(new byte[] { 1, 2, 3 }));
        Assert.True(StepUntil(driver, () => op.IsDone));
        Assert.False(op.Succeeded);
        Assert.Null(op.Result);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Besides names that leave the archive, "blueprints/.." is refused although it only climbs
    /// back to the root, and so are names that stay inside but are not in plain form, such as
    /// "./here.json".
    /// </summary>
    [Theory]
    [InlineData("../escape.json", "climbs out")]
    [InlineData("blueprints/../../escape.json", "climbs out")]
    [InlineData("blueprints/..", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "drive")]
    [InlineData("blueprints\\..\\..\\escape.json", "backslash")]
    [InlineData("blueprints//twice.json", "empty or '.'")]
    [InlineData("./here.json", "empty or '.'")]
    [InlineData("bad\u0001name", "control character")]
    public void Entries_with_unsafe_names_reject_the_whole_archive(string name, string reason)
    {
        var entries = ArchiveFixture.Entries();
        // The bad entry joins a complete valid set and the manifest does not mention it, so its
        // name alone must cause the refusal.
        entries[name] = Encoding.UTF8.GetBytes("{}");
        var result = AssetArchive.Open(files.Write(entries));
        Assert.False(result.IsOk);
        Assert.Contains(reason, result.Error);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_manifest_that_points_outside_the_archive_is_rejected()
    {
        var entries = ArchiveFixture.Entries();
        // The blueprint is still present as blueprints/Sparkle.json. The manifest path is not
        // reduced to that name, so the entry counts as not held.
        entries["manifest.json"] = Encoding.UTF8.GetBytes(ArchiveFixture.Manifest("../blueprints/Sparkle.json"));
        var result = AssetArchive.Open(files.Write(entries));
        Assert.False(result.IsOk);
        Assert.Contains("does not hold", result.Error);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Unpacking_beyond_the_bounds_is_refused_even_when_the_size_header_lies()
    {
        // Each archive is built to break one bound. The fixture has 5 entries, so one or two more
        // stay within 8, while ten more make 15. Each 50 KB pad (51200 bytes) is under the 65536
        // allowed per entry, but the two together make 102400, over the total of 98304.
        var limits = new ArchiveLimits { MaxEntryBytes = 64 * 1024, MaxTotalBytes = 96 * 1024, MaxEntries = 8 };
        var big = ArchiveFixture.Entries();
        big["padding.bin"] = new byte[200 * 1024]; // compresses to a few hundred bytes
        var total = ArchiveFixture.Entries();
        total["pad1.bin"] = new byte[50 * 1024];
        total["pad2.bin"] = new byte[50 * 1024];
        var many = ArchiveFixture.Entries();
        for (int i = 0; i < 10; i++) many[$"extra/{i}.bin"] = new byte[1];

        var cases = new (string Path, string Reason)[]
        {
            (files.Write(big), "more than the 65536 bytes allowed"),
            (files.Write(total), "more than the 98304 bytes allowed"),
            (files.Write(many), "more than the 8 allowed"),
            // Headers that claim 1 byte: the unpacker stops at the claim, so the data comes out cut short
            // and the archive is refused as damaged rather than unpacked in full.
            (files.WriteBytes(LyingSizes(big)), ""),
        };
        foreach (var (path, reason) in cases)
        {
            log.Lines.Clear();
            var result = AssetArchive.Open(path, limits);
            Assert.False(result.IsOk, path);
            Assert.Contains(reason, result.Error);
            Assert.Single(log.Lines);
        }
    }

    [Fact]
    public void A_small_package_whose_textures_decode_past_the_budget_is_refused_whole()
    {
        // Forty 2048 × 2048 one-colour PNGs: a few hundred kilobytes packed, 640 MB decoded.
        var entries = ArchiveFixture.Entries();
        // At four bytes a pixel one image decodes to 16 MB, yet a single colour compresses to very
        // little; that gap is what the test relies on.
        var img = new PixelImage(2048, 2048);
        img.Fill(new Color32(10, 20, 30));
        byte[] png = ImageEncoder.EncodePng(img);
        var names = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            entries[$"textures/big{i}.png"] = png;
            names.Add($$"""{ "name": "big{{i}}", "path": "textures/big{{i}}.png" }""");
        }
        // The replacement looks for the exact text of the texture line in ArchiveFixture.Manifest.
        // If that line is reworded there, nothing is replaced, the big textures stay unlisted and
        // the refusal expected below does not come.
        entries["manifest.json"] = Encoding.UTF8.GetBytes(ArchiveFixture.Manifest().Replace(
            """{ "name": "textures/dot.png", "path": "textures/dot.png" }""",
            """{ "name": "textures/dot.png", "path": "textures/dot.png" }, """ + string.Join(", ", names), StringComparison.Ordinal));
        string path = files.Write(entries);
        Assert.True(new FileInfo(path).Length < 2_000_000);

        // The counter covers the current thread only, which is why the synchronous Open is
        // measured here and not OpenAsync. It adds up allocations even when they have since been
        // collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = AssetArchive.Open(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.IsOk);
        Assert.Contains("decode to more than", result.Error);
        Assert.Contains(path, Assert.Single(log.Lines));
        // Decoding all forty images would take 640 MB, so staying under 400 MB shows that the
        // refusal comes before the whole set is decoded.
        Assert.True(allocated < 400L * 1024 * 1024, $"refusing it allocated {allocated / (1024 * 1024)} MB");

        // The same package within a larger budget opens: the bound is what refused it.
        log.Lines.Clear();
        // The budget of 1 << 30 bytes is 1024 MB, above the 640 MB needed. The images are 2048
        // wide and still open with MaxTextureSize at 16, so that setting does not refuse them.
        Assert.True(AssetArchive.Open(path, ArchiveLimits.Default with { MaxDecodedBytes = 1L << 30, MaxTextureSize = 16 }).IsOk);
    }

    [Fact]
    public void A_ready_copy_that_is_a_pipe_fails_at_once_instead_of_waiting_for_a_writer()
    {
        // The archive written here only reveals the fixture's folder; a pipe made inside it is
        // deleted along with the fixture.
        string fifo = Path.Combine(Path.GetDirectoryName(files.Write())!, "ready.kva");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        using var driver = new FrameDriver();
        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // nothing does here. The file type must therefore be checked first, or StepUntil runs into
        // its time limit.
        var op = AssetArchive.OpenAsync(fifo);
        Assert.True(StepUntil(driver, () => op.IsDone));
        Assert.False(op.Succeeded);
        Assert.Contains("not a regular file", op.Error);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Broken_contents_are_rejected_and_leave_nothing_loaded()
    {
        // Each case overwrites one entry with the given text and leaves the rest valid, so the
        // reason must come from that entry. The cases cover the manifest, then the texture,
        // material and animator documents it names.
        var cases = new (string Entry, string Text, string Reason)[]
        {
            ("manifest.json", "{ \"format\": \"something-else\", \"version\": 1 }", "not a template archive manifest"),
            ("manifest.json", "{ \"format\": \"kivo.template-archive\", \"version\": 9 }", "version 9"),
            ("manifest.json", "not json", "manifest is not valid"),
            ("textures/dot.png", "not a png", "does not decode"),
            ("materials/glow.json", "{ \"shader\": \"\" }", "names no shader"),
            ("materials/glow.json", "{ \"shader\": \"UI/Default\", \"textures\": { \"_MainTex\": \"textures/none.png\" } }", "does not hold"),
            ("materials/glow.json", "{ \"shader\": \"UI/Default\", \"colors\": { \"_Color\": [1, 2] } }", "colour"),
            ("animators/pulse.json", "{ \"States\": 5 }", "animator controller"),
        };
        foreach (var (entry, text, reason) in cases)
        {
            log.Lines.Clear();
            // A fresh set for each case keeps one broken entry from carrying over into the next.
            var entries = ArchiveFixture.Entries();
            entries[entry] = Encoding.UTF8.GetBytes(text);
            var result = AssetArchive.Open(files.Write(entries));
            Assert.False(result.IsOk, reason);
            Assert.Contains(reason, result.Error);
            Assert.Single(log.Lines);
        }
        // A missing entry cannot be written as replacement text, so this case stands outside the
        // table.
        var noManifest = ArchiveFixture.Entries();
        noManifest.Remove("manifest.json");
        Assert.Contains("no manifest.json", AssetArchive.Open(files.Write(noManifest)).Error);
    }

    [Fact]
    public void A_blueprint_with_authoring_errors_still_loads_and_says_so_in_one_line()
    {
        var entries = ArchiveFixture.Entries();
        // Holds two mistakes, an unknown component type and a sprite whose texture is absent,
        // which make up the count of 2 expected below.
        entries["blueprints/Sparkle.json"] = Encoding.UTF8.GetBytes("""
            { "objects": [ { "name": "S", "components": [ { "type": "NoSuchComponent" },
              { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "textures/missing.png" } } } ] } ] }
            """);
        var archive = AssetArchive.Open(files.Write(entries)).Value;
        var root = archive.LoadBlueprint("Sparkle");
        Assert.True(root.IsOk);
        // The log has not been cleared since the test began, so this one line covers opening and
        // loading together.
        var line = Assert.Single(log.Lines);
        Assert.Contains("2 authoring error(s)", line);
        Assert.Contains("NoSuchComponent", line);
    }

    /// <summary>Rewrites the size fields of every entry header to 1 byte, as a hostile packer would.</summary>
    private static byte[] LyingSizes(Dictionary<string, byte[]> entries)
    {
        // Starts from a sound zip and changes only the uncompressed sizes; the compressed sizes
        // and the data stay as they were, so the entries can still be found.
        var bytes = ArchiveFixture.Zip(entries);
        // Looks for the signatures at each byte offset instead of walking the headers. The bound
        // keeps the four-byte read inside the array.
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(bytes, i);
            // The uncompressed size sits 22 bytes into a local header and 24 into a central
            // directory record. Both copies are changed so that they agree on the false size.
            if (sig == 0x04034b50) BitConverter.TryWriteBytes(bytes.AsSpan(i + 22, 4), 1u); // local header
            else if (sig == 0x02014b50) BitConverter.TryWriteBytes(bytes.AsSpan(i + 24, 4), 1u); // central directory
        }
        return bytes;
    }

    /// <summary>Steps frames while the background work runs (it finishes in real time, not frame time).</summary>
    internal static bool StepUntil(FrameDriver driver, Func<bool> done)
    {
        // The limit is ten seconds of wall-clock time, because a count of frames would say nothing
        // about how long the background work may take.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            driver.Step();
            // Gives the background thread time to run instead of spinning through frames.
            Thread.Sleep(1);
        }
        // Asked once more after the loop, so work that finishes during the last step still counts
        // as done.
        return done();
    }

    /// <summary>
    /// StartTask is called on a component, so this empty one exists only to give the test's
    /// iterator a host.
    /// </summary>
    private sealed class TaskHost : Behaviour { }

    /// <summary>
    /// As a record struct it compares by value, component by component and without tolerance, which
    /// suits a scale such as 2, 2, 1 that floats hold exactly.
    /// </summary>
    private readonly record struct Vector3Like(float X, float Y, float Z)
    {
        public Vector3Like(System.Numerics.Vector3 v) : this(v.X, v.Y, v.Z) { }
    }
}
