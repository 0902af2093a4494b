/*
 * Renders the songs and images of the content folder and measures the finished audio. Each step is
 * a public method that can run alone; All chains them, with the contact sheets and the manifest
 * after the steps that fill the content folders. Songs renders through temporary WAV files, writes
 * songs.json and then hands over to MeasureSongs. That check throws on a file outside its limits,
 * so in a full run a bad song stops the image steps too.
 */
using Kivo.ContentTools.Art;
using Kivo.ContentTools.Audio;

namespace Kivo.ContentTools;

/// <summary>Regenerates the content folders; every step is deterministic so that reruns give the same files.</summary>
internal sealed class Generator(string root)
{
    private string Content(params string[] parts) => Path.Combine([root, "content", .. parts]);

    /// <summary>
    /// File is the base name of the outputs. Songs repeats these names by hand in songs.json and in
    /// its test for "Buzz", so a rename has to be made there as well.
    /// </summary>
    public static readonly (string File, string Title, Func<Bus> Make, string Purpose)[] SongList =
    [
        ("sunrise-drive", "Sunrise Drive", Audio.Songs.SunriseDrive, "default editor song (`audioClip`): upbeat 124 BPM house"),
        ("late-night", "Late Night", Audio.Songs.LateNight, "second built-in song (`audioClip1`): warm 90 BPM lo-fi groove"),
        ("Buzz", "Buzz", Audio.Songs.Buzz, "stored song \"Buzz.mp3\", copied into the persistent data folder's \"Sound/\" on first start: 140 BPM half-time trap"),
    ];

    public void All()
    {
        Songs();
        Sprites();
        Frames();
        Layers();
        Watermark();
        Sheets();
        Manifest();
    }

    public void Songs()
    {
        string dir = Content("songs");
        Directory.CreateDirectory(dir);
        string temp = Directory.CreateTempSubdirectory("kivo-songs-").FullName;
        try
        {
            // Songs render in parallel, so each writes only to paths built from its own File name,
            // and the console lines come in no fixed order.
            Parallel.ForEach(SongList, song =>
            {
                var mix = song.Make();
                string wav = Path.Combine(temp, song.File + ".wav");
                SongFiles.WriteWav(mix, wav);
                // "Buzz.mp3" is read by that exact name, so it has no OGG twin.
                if (song.File != "Buzz") SongFiles.Encode(wav, Path.Combine(dir, song.File + ".ogg"), song.Title);
                SongFiles.Encode(wav, Path.Combine(dir, song.File + ".mp3"), song.Title);
                Console.WriteLine($"song {song.File}: {mix.Length / (double)Synth.Rate:F2} s");
            });
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        // Which file plays which role, so that loaders do not guess from names or sort order.
        File.WriteAllText(Path.Combine(dir, "songs.json"), """
            {
              "audioClip": "sunrise-drive.ogg",
              "audioClip1": "late-night.ogg",
              "stored": "Buzz.mp3"
            }

            """);
        MeasureSongs();
    }

    public void MeasureSongs()
    {
        foreach (string file in Directory.GetFiles(Content("songs")).Where(f => !f.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var m = SongFiles.Measure(file);
            Console.WriteLine($"{Path.GetFileName(file),-20} {m.Duration,6:F2} s  {m.SampleRate} Hz  {m.Channels} ch  " +
                $"{m.IntegratedLufs,6:F1} LUFS  true peak {m.TruePeakDb,5:F1} dBFS  sample peak {m.PeakDb,5:F1} dBFS  {new FileInfo(file).Length / 1024} KiB");
            // Both loudness bounds are inclusive: -15 and -9 LUFS pass, -8.9 throws. The true peak
            // may be at most -0.1 dBFS. The figures are printed first, so the failing file's
            // values are on screen.
            if (m.SampleRate != Synth.Rate || m.Channels != 2 || m.TruePeakDb > -0.1 || m.IntegratedLufs < -15 || m.IntegratedLufs > -9)
                throw new InvalidOperationException($"{file} is outside the expected format or levels.");
        }
    }

    public void Sprites() => SpriteSet.WriteAll(Content("sprites"));
    public void Frames() => FrameSet.WriteAll(Content("frames"));
    public void Layers() => LayerSet.WriteAll(Content("layers"));
    public void Watermark() => WatermarkSet.WriteAll(Content("watermark"));
    public void Sheets() => ContactSheets.Write(root);
    public void Manifest() => AssetManifest.Write(root);
}
