using System.Diagnostics;
using Kivo.Desktop.Host;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The part of a song the user chooses: how a choice fits the song, the trimmed copy the host
/// hands on, the remembered choice and the waveform the picker draws.</summary>
[Collection(InProcess.Name)]
public class SongExcerptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-excerpt-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(4, 15, 30, 4, 15)]      // fits as chosen
    [InlineData(25, 15, 30, 15, 15)]    // moved back so that it ends with the song
    [InlineData(-3, 15, 30, 0, 15)]
    [InlineData(4, 30, 29.99, 0, 0)]    // as long as the song or longer: the whole song
    [InlineData(4, 60, 30, 0, 0)]
    [InlineData(10, 0, 30, 0, 0)]       // the whole song starts at its start
    [InlineData(4, 15, 0, 0, 0)]        // a song of unknown length is used whole
    public void A_choice_is_fitted_to_the_song(double start, double length, double song, double fittedStart, double fittedLength) =>
        Assert.Equal(new SongExcerpt(fittedStart, fittedLength), new SongExcerpt(start, length).Fit(song));

    [Fact]
    public void The_copy_holds_the_chosen_part_faded_in_and_out_and_is_made_once()
    {
        string song = Path.Combine(dir, "song with 'quotes' & spaces.ogg");
        File.Copy(RecordedMusic.PathOf("art-kick"), song);
        string cache = Path.Combine(dir, "cache");

        string? copy = SongExcerpt.MakeCopy(song, new SongExcerpt(4, 8), cache, out var error);

        Assert.True(copy is not null, error);
        Assert.Equal(cache, Path.GetDirectoryName(copy));
        var original = Decode(song);
        var cut = Decode(copy!);
        Assert.InRange(cut.Length / (double)Rate, 8 - 0.01, 8 + 0.01);
        // The middle of the copy is the song from 4 s on, sample for sample (16-bit rounding aside).
        for (int i = Rate; i < 7 * Rate; i += 97) Assert.InRange(cut[i] - original[4 * Rate + i], -0.002f, 0.002f);
        // It fades in and out rather than starting and stopping mid-note.
        Assert.True(Rms(cut.AsSpan(0, Rate / 100)) < 0.2 * Rms(original.AsSpan(4 * Rate, Rate / 100)) + 1e-4);
        Assert.True(Math.Abs(cut[^1]) < 0.01);
        Assert.Empty(Directory.GetFiles(cache, "*.part"));

        var made = File.GetLastWriteTimeUtc(copy!);
        Assert.Equal(copy, SongExcerpt.MakeCopy(song, new SongExcerpt(4, 8), cache, out _));
        Assert.Equal(made, File.GetLastWriteTimeUtc(copy!));
        Assert.NotEqual(copy, SongExcerpt.MakeCopy(song, new SongExcerpt(5, 8), cache, out _));
    }

    [Fact]
    public void The_whole_song_needs_no_copy_and_a_song_that_does_not_decode_gives_a_reason()
    {
        string song = Path.Combine(dir, "song.ogg");
        File.Copy(RecordedMusic.PathOf("city-kick"), song);
        string cache = Path.Combine(dir, "cache");
        Assert.Equal(song, SongExcerpt.MakeCopy(song, SongExcerpt.WholeSong, cache, out _));
        Assert.False(Directory.Exists(cache));

        string broken = Path.Combine(dir, "broken.ogg");
        File.WriteAllText(broken, "not a song");
        Assert.Null(SongExcerpt.MakeCopy(broken, new SongExcerpt(1, 15), cache, out var error));
        Assert.Contains("broken.ogg", error);
        Assert.Empty(Directory.GetFiles(cache));

        Assert.Null(SongWaveform.Read(broken, 3, 100, out var waveError));
        Assert.False(string.IsNullOrEmpty(waveError));
    }

    [Fact]
    public void The_choice_is_remembered_per_song_across_starts()
    {
        var paths = UserPaths.Resolve(dir);
        var state = new HostState(paths, dir);
        string a = Path.Combine(dir, "a.ogg"), b = Path.Combine(dir, "b.ogg");
        state.RememberExcerpt(a, new SongExcerpt(4, 15));
        state.RememberExcerpt(b, new SongExcerpt(12.5, 60));
        state.RememberExcerpt(a, new SongExcerpt(7, 30));

        var again = new HostState(paths, dir);
        Assert.Equal(new SongExcerpt(7, 30), again.Excerpt(a));
        Assert.Equal(new SongExcerpt(12.5, 60), again.Excerpt(b));
        Assert.Null(again.Excerpt(Path.Combine(dir, "c.ogg")));
    }

    [Fact]
    public void Only_the_last_hundred_songs_parts_are_remembered()
    {
        var paths = UserPaths.Resolve(dir);
        Directory.CreateDirectory(paths.Config);
        // A file from before the choices were numbered: its entry counts as the oldest.
        string old = Path.Combine(dir, "old.ogg");
        File.WriteAllText(Path.Combine(paths.Config, "host.json"), $$$"""{"excerpts": {"{{{old}}}": [3, 15]}}""");
        var state = new HostState(paths, dir);
        Assert.Equal(new SongExcerpt(3, 15), state.Excerpt(old));
        string Song(int i) => Path.Combine(dir, $"song-{i}.ogg");
        for (int i = 0; i < HostState.RememberedExcerpts; i++) state.RememberExcerpt(Song(i), new SongExcerpt(i, 15));
        state.RememberExcerpt(Song(0), new SongExcerpt(1, 30)); // chosen again: now the newest
        state.RememberExcerpt(Song(999), new SongExcerpt(2, 60));

        var again = new HostState(paths, dir);
        Assert.Null(again.Excerpt(old));
        Assert.Null(again.Excerpt(Song(1)));
        Assert.Equal(new SongExcerpt(1, 30), again.Excerpt(Song(0)));
        Assert.Equal(new SongExcerpt(2, 60), again.Excerpt(Song(999)));
        Assert.Equal(new SongExcerpt(99, 15), again.Excerpt(Song(99)));
        Assert.Equal(HostState.RememberedExcerpts, Enumerable.Range(0, 1000).Count(i => again.Excerpt(Song(i)) is not null));
    }

    [Fact]
    public void Play_this_part_plays_from_the_parts_start_until_its_end_a_new_start_or_the_panel_closing()
    {
        // 20 s of a tone: a 15 s part can start anywhere in the first 5 s.
        string song = Path.Combine(dir, "tone.wav");
        var samples = new float[20 * Rate * 2];
        for (int f = 0; f < 20 * Rate; f++) samples[2 * f] = samples[2 * f + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 220 * f / Rate);
        RecordedMusic.WriteWav(samples, 2, Rate, song);
        using var driver = new FrameDriver();
        var panel = ExcerptPanel.Build(Kivo.Screens.Ui.Canvas("HostCanvas"));
        panel.Open(song, 20, new SongExcerpt(4, 15), _ => Enumerable.Empty<object>().GetEnumerator(), () => { });
        const float frame = 1f / 30f;

        panel.TogglePlay();
        Assert.True(driver.StepUntil(() => panel.Playing, 600, frame), "the part did not start playing");
        Assert.InRange(panel.PlayingAt!.Value, 4, 4.2);
        Assert.Equal("■", panel.PlayGlyph!.Value);
        driver.Step(30, frame);
        Assert.InRange(panel.PlayingAt!.Value, 4.9, 5.2);
        Assert.True(panel.Playhead!.GameObject.ActiveSelf);
        // Dragging the window while it plays starts it again from the new start.
        panel.Drag!.Value = 1;
        driver.Step(1, frame);
        Assert.InRange(panel.PlayingAt!.Value, 1, 1.1);
        // It stops where the part ends (16 s), not at the end of the song.
        driver.Step(440, frame);
        Assert.True(panel.Playing, "the part stopped before its end");
        Assert.InRange(panel.PlayingAt!.Value, 15.5, 16);
        Assert.True(driver.StepUntil(() => !panel.Playing, 20, frame), "the part did not stop at its end");
        Assert.Equal("▶", panel.PlayGlyph.Value);

        panel.TogglePlay();
        Assert.True(driver.StepUntil(() => panel.Playing, 600, frame));
        var source = panel.GameObject.GetComponent<AudioSource>()!;
        panel.Close();
        Assert.False(panel.Playing);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_waveform_shows_where_the_song_is_loud_and_where_it_is_silent()
    {
        // Two seconds of silence, then two of a tone at half scale.
        string song = Path.Combine(dir, "quiet-then-loud.wav");
        var samples = new float[4 * Rate * 2];
        for (int f = 2 * Rate; f < 4 * Rate; f++) samples[2 * f] = samples[2 * f + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 220 * f / Rate);
        RecordedMusic.WriteWav(samples, 2, Rate, song);

        var wave = SongWaveform.Read(song, 4, 40, out var error);

        Assert.True(wave is not null, error);
        Assert.InRange(wave!.Seconds, 3.99, 4.01);
        for (int c = 0; c < 19; c++) Assert.InRange(wave.Max[c] - wave.Min[c], 0, 0.01);
        // ffmpeg's mono mix scales the level; what counts is that every loud column shows the tone's full swing.
        for (int c = 21; c < 40; c++)
        {
            Assert.InRange(wave.Max[c], 0.3, 1.0);
            Assert.InRange(wave.Min[c], -wave.Max[c] - 0.01, -wave.Max[c] + 0.01);
        }
        var pixels = wave.Paint(50, Color.White, Color.White);
        Assert.Equal(40 * 50 * 4, pixels.Length);
        Assert.Equal(255, pixels[(0 * 40 + 30) * 4 + 3]);   // a loud column reaches the top
        Assert.Equal(0, pixels[(0 * 40 + 5) * 4 + 3]);      // a silent one stays at the middle line
    }

    [Fact]
    public void The_waveform_marks_the_beats_of_a_recorded_song()
    {
        string song = RecordedMusic.PathOf("art-kick");
        var wave = SongWaveform.Read(song, 15, 660, out var error);
        Assert.True(wave is not null, error);
        var (precision, recall, _) = RecordedMusic.Score(wave!.Beats.Select(t => (double)t), RecordedMusic.ReferenceBeats("art-kick"));
        Console.WriteLine($"art-kick: {wave.Beats.Count} beats, precision {precision:0.00}, recall {recall:0.00}");
        Assert.True(precision > 0.8 && recall > 0.5, $"precision {precision:0.00}, recall {recall:0.00}");
    }

    [Fact]
    public void A_beat_mark_shows_even_where_a_column_is_half_a_pixel()
    {
        // A silent 10 s song with a beat at 5 s, painted as the picker does it: 660 columns, drawn 330 pixels
        // wide on a 360 wide screen.
        var wave = new SongWaveform(new float[660], new float[660], 10, [5f]);
        var beat = new Color(1f, 0.5f, 0f, 1f);
        var pixels = wave.Paint(216, Color.White, beat);
        var (r, g, _, _) = beat.ToBytes();
        bool Marked(int column, int row) => pixels[(row * 660 + column) * 4] == r && pixels[(row * 660 + column) * 4 + 1] == g;
        var columns = Enumerable.Range(0, 660).Where(c => Marked(c, 215)).ToArray();
        Assert.Equal([329, 330, 331], columns); // one and a half pixels there
        Assert.True(Marked(330, 216 - 36) && !Marked(330, 216 - 37), "the mark is a sixth of the height");
    }

    private const int Rate = 48000;

    private static float[] Decode(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", file, "-ac", "1", "-ar", "48000", "-f", "f32le", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(ms.ToArray()).ToArray();
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}
