using System.Globalization;
using System.Text;
using Kivo.ContentTools.Art;
using Kivo.ContentTools.Audio;

namespace Kivo.ContentTools;

/// <summary>Writes content/ASSETS.md: every generated file, what it is for, its size and how to regenerate it.</summary>
internal static class AssetManifest
{
    public static void Write(string root)
    {
        string content = Path.Combine(root, "content");
        var md = new StringBuilder();
        md.AppendLine("# Generated content assets");
        md.AppendLine();
        md.AppendLine("Every file listed here is made by the content tool in `tools/ContentTools` and committed as it came out.");
        md.AppendLine("Do not edit these files by hand: change the generator and regenerate. The tool is deterministic, so a");
        md.AppendLine("rerun without code changes gives the same files.");
        md.AppendLine();
        md.AppendLine("```");
        md.AppendLine("dotnet run --project tools/ContentTools -- all        # everything, then this file");
        md.AppendLine("dotnet run --project tools/ContentTools -- songs      # songs only (needs ffmpeg and ffprobe)");
        md.AppendLine("dotnet run --project tools/ContentTools -- measure    # re-measure the committed songs");
        md.AppendLine("# also: sprites, frames, layers, watermark, sheets, manifest");
        md.AppendLine("```");
        md.AppendLine();
        md.AppendLine("Pictures are PNG, 8-bit RGBA with straight (not premultiplied) alpha. Fully transparent pixels carry the");
        md.AppendLine("colour of their visible neighbours, so bilinear filtering and mipmaps never pull a dark fringe into an edge.");
        md.AppendLine("Overviews: `docs/assets-sprites.png` and `docs/assets-frames.png`.");
        md.AppendLine();

        md.AppendLine("## Songs (`content/songs/`)");
        md.AppendLine();
        md.AppendLine("Synthesised in code (`Audio/Songs.cs`): drums, bass, pads, keys and leads from oscillators, envelopes and");
        md.AppendLine("filters, with echo and reverb sends, soft clipping, a look-ahead limiter at -1.5 dBFS, a loudness target");
        md.AppendLine("measured after ITU-R BS.1770 and a fade-out. Kicks put their energy below 190 Hz on the beat, where the beat");
        md.AppendLine("detector listens. Written as WAV, then encoded by the system's ffmpeg (OGG Vorbis q5, MP3 192 kbit/s CBR);");
        md.AppendLine("the WAVs are not kept. Figures below are measured on the committed files with ffprobe and ffmpeg's ebur128 filter.");
        md.AppendLine();
        md.AppendLine("| File | Purpose | Duration | Format | Loudness | True peak | Bytes |");
        md.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var song in Generator.SongList)
            foreach (string ext in new[] { ".ogg", ".mp3" })
            {
                string file = Path.Combine(content, "songs", song.File + ext);
                if (!File.Exists(file)) continue;
                var m = SongFiles.Measure(file);
                md.AppendLine(Invariant($"| `songs/{song.File}{ext}` | {song.Purpose} | {m.Duration:F1} s | {m.SampleRate} Hz, {m.Channels} ch | {m.IntegratedLufs:F1} LUFS | {m.TruePeakDb:F1} dBFS | {new FileInfo(file).Length:N0} |"));
            }
        long rolesBytes = new FileInfo(Path.Combine(content, "songs", "songs.json")).Length;
        md.AppendLine(Invariant($"| `songs/songs.json` | which file is `audioClip`, `audioClip1` and the stored song | | | | | {rolesBytes:N0} |"));
        md.AppendLine();
        md.AppendLine("`Buzz.mp3` comes from this tool as well (`Songs.Buzz`). It is the file that the program's first start copies");
        md.AppendLine("into its persistent data folder as `Sound/Buzz.mp3` (only when that file is missing, so a user's own file is");
        md.AppendLine("kept); the stored-song player reads it from there. The two editor songs ship in both formats; the OGG is the one to load where");
        md.AppendLine("either works (no encoder delay), the MP3 is there for players that want it.");
        md.AppendLine();

        md.AppendLine("## Sprites (`content/sprites/`)");
        md.AppendLine();
        md.AppendLine("Particle and effect sprites, power-of-two sizes. White ones take the particle colour as a tint; those marked");
        md.AppendLine("pre-coloured are drawn in colour and should be used with a white tint.");
        md.AppendLine();
        md.AppendLine("| File | Purpose | Pixels | Bytes |");
        md.AppendLine("|---|---|---|---|");
        foreach (var s in SpriteSet.All)
            md.AppendLine(Row($"sprites/{s.Name}.png", s.Purpose, $"{s.Width} × {s.Height}", content));
        md.AppendLine();

        md.AppendLine("## Theme frames (`content/frames/`)");
        md.AppendLine();
        md.AppendLine("Frame art for a 720 × 1280 portrait composition. The photo windows are fully transparent; the JSON beside each");
        md.AppendLine("PNG lists them as `windows` (x, y, width, height in pixels from the top left, plus the `cornerRadius` the art");
        md.AppendLine("cuts them with). Put the photo behind the art, filling each window rectangle (cover, centred).");
        md.AppendLine("`film-strip` has three windows that all show the same photo.");
        md.AppendLine();
        md.AppendLine("| File | Purpose | Windows | Bytes |");
        md.AppendLine("|---|---|---|---|");
        foreach (var f in FrameSet.All)
        {
            string windows = string.Join("; ", f.Windows.Select(w => Invariant($"{w.X},{w.Y} {w.Width}×{w.Height}")));
            md.AppendLine(Row($"frames/{f.Name}.png", f.Purpose, windows, content));
            md.AppendLine(Row($"frames/{f.Name}.json", $"photo windows of `{f.Name}`", "", content));
        }
        md.AppendLine();

        md.AppendLine("## Overlay layers (`content/layers/`)");
        md.AppendLine();
        md.AppendLine("720 × 1280 overlays drawn over the whole composition, in the order the layer button cycles them. The last");
        md.AppendLine("one is the starting layer and is empty, so a new composition starts without an overlay.");
        md.AppendLine();
        md.AppendLine("| File | Purpose | Pixels | Bytes |");
        md.AppendLine("|---|---|---|---|");
        foreach (var l in LayerSet.All)
            md.AppendLine(Row($"layers/{l.Name}.png", l.Purpose, "720 × 1280", content));
        md.AppendLine(Row("layers/layers.json", "the cycling order and the starting index (the last)", "", content));
        md.AppendLine();

        md.AppendLine("## Watermark (`content/watermark/`)");
        md.AppendLine();
        md.AppendLine("The \"Kivo\" logo (mark and wordmark in DejaVu Sans Bold, white with a soft shadow). `placements.json` gives");
        md.AppendLine("each variant's rectangle in the 720 × 1280 composition and the groups: `topSide` (three spots along the top),");
        md.AppendLine("`bottomSide` (three along the bottom), `allWatermark` (all six) and the four corners.");
        md.AppendLine();
        md.AppendLine("| File | Purpose | Pixels | Bytes |");
        md.AppendLine("|---|---|---|---|");
        foreach (var (image, purpose, w, h, _) in WatermarkSet.Images)
            md.AppendLine(Row($"watermark/{image}.png", purpose, $"{w} × {h}", content));
        md.AppendLine(Row("watermark/placements.json", "variant rectangles and groups", "", content));
        md.AppendLine();

        File.WriteAllText(Path.Combine(content, "ASSETS.md"), md.ToString());
        Console.WriteLine("content/ASSETS.md written");
    }

    private static string Row(string relative, string purpose, string size, string content)
    {
        long bytes = new FileInfo(Path.Combine(content, relative)).Length;
        return Invariant($"| `{relative}` | {purpose} | {size} | {bytes:N0} |");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
