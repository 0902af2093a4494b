using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class BeatDetectorTests
{
    // One frame at `from` (after a quiet start long enough for the timer), then one at `to`.
    [Theory]
    [InlineData(5f, 15f, true)]    // upward crossing
    [InlineData(15f, 5f, true)]    // downward crossing
    [InlineData(15f, 10f, true)]   // falling to exactly the threshold beats (<=)
    [InlineData(5f, 10f, false)]   // rising to exactly the threshold does not (>)
    [InlineData(10f, 15f, true)]   // from exactly the threshold upwards
    [InlineData(10f, 5f, false)]   // from exactly the threshold downwards: was never above
    [InlineData(12f, 15f, false)]  // staying above
    [InlineData(3f, 7f, false)]    // staying below
    [InlineData(float.NaN, 15f, false)]
    [InlineData(15f, float.NaN, false)]
    public void A_beat_is_a_crossing_of_the_threshold(float from, float to, bool beats)
    {
        using var rig = new BeatRig();
        var probe = rig.Add<BeatProbe>();
        rig.Frames(3, 0f);
        rig.Frame(from);
        int before = probe.Beats;
        rig.Frame(to);
        Assert.Equal(beats ? 1 : 0, probe.Beats - before);
    }

    [Fact]
    public void Rising_and_falling_back_gives_two_beats_and_holding_gives_none()
    {
        using var rig = new BeatRig();
        var probe = rig.Add<BeatProbe>();
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frames(5, 18f);
        rig.Frame(4f);
        rig.Frames(5, 4f);
        Assert.Equal(2, probe.Beats);
        Assert.Equal(4f, probe.m_PreviousAudioValue);
    }

    [Fact]
    public void The_timer_gates_beats_and_frame_time_zero_stops_it()
    {
        using var rig = new BeatRig();
        var probe = rig.Add<BeatProbe>();
        rig.Frames(2, 0f);
        rig.Driver.Clock.TimeScale = 0f;
        rig.Frame(20f); // the timer was already above timeStep: one beat
        rig.Frame(0f);  // the timer is 0 and no longer grows: no beat
        rig.Frame(20f);
        Assert.Equal(1, probe.Beats);
        Assert.Equal(0f, probe.m_Timer);
        rig.Driver.Clock.TimeScale = 1f;
        rig.Frame(20f); // time runs again: the timer passes timeStep during this frame
        rig.Frame(0f);
        Assert.Equal(2, probe.Beats);
    }

    [Fact]
    public void A_timer_below_time_step_blocks_a_crossing()
    {
        using var rig = new BeatRig();
        var probe = rig.Add<BeatProbe>();
        rig.Frames(2, 0f, frameTime: 1f / 60f);
        rig.Frame(20f, frameTime: 0.004f);
        rig.Frame(0f, frameTime: 0.004f); // 0.004 s since the beat: not more than 0.005
        rig.Frame(20f, frameTime: 0.004f); // 0.008 s: beats again
        Assert.Equal(2, probe.Beats);
    }

    [Fact]
    public void The_level_source_publishes_bin_zero_times_its_multiplier()
    {
        using var rig = new BeatRig();
        var saved = AudioSpectrum.ReadSpectrum;
        try
        {
            AudioSpectrum.ReadSpectrum = buffer => { buffer[0] = 0.25f; buffer[1] = 9f; };
            var source = rig.Object("level").AddComponent<AudioSpectrum>();
            source.specturmMultipler = 48f;
            rig.Driver.Step();
            Assert.Equal(AudioSpectrum.BinCount, source.m_AudioSpectrum!.Length);
            Assert.Equal(12f, AudioSpectrum.spectrumValue);
            source.specturmMultipler = 0f;
            rig.Driver.Step();
            Assert.Equal(0f, AudioSpectrum.spectrumValue);
            source.GameObject.SetActive(false);
            AudioSpectrum.spectrumValue = 7f;
            rig.Driver.Step();
            Assert.Equal(7f, AudioSpectrum.spectrumValue); // no source runs: the value stays
        }
        finally
        {
            AudioSpectrum.ReadSpectrum = saved;
        }
    }
}
