/*
 * Checks the two ends of sound output: the ring buffer that carries samples between threads, and
 * the default output driven by a mixer in real time. The ring test sends a rising count from the
 * test thread to a consumer thread that checks each value; the other steps the engine until a
 * tenth of a second has been mixed.
 */
using Xunit;

namespace Kivo.Platform.Tests.Audio;

public class AudioOutputTests
{
    [Fact]
    public void The_device_ring_hands_every_sample_over_in_order_between_two_threads()
    {
        var ring = new SampleRing(1000, 2); // not a power of two, so the wrap is exercised off the round numbers
        // Below 2^24, so a float holds each number exactly and equality can be tested.
        const int total = 2_000_000;
        int firstWrong = -1;
        bool splitFrame = false;
        var consumer = new Thread(() =>
        {
            // 97 frames here against 61 in the writer: neither divides 1000, so the wrap falls at
            // changing places in a block.
            var buffer = new float[2 * 97];
            int next = 0;
            while (next < total)
            {
                // Counts samples, not frames, and may be 0 when the ring is empty; the loop then
                // tries again.
                int got = ring.Read(buffer);
                splitFrame |= got % 2 != 0;
                for (int i = 0; i < got; i++, next++)
                {
                    if (buffer[i] == next) continue;
                    firstWrong = next;
                    return;
                }
            }
        });
        consumer.Start();
        var chunk = new float[2 * 61];
        // Advances by what the ring accepted, so the rest is sent again when it is full. Checking
        // IsAlive ends the loop if the consumer stopped on a wrong value and will not drain the
        // ring.
        for (int sent = 0; sent < total && consumer.IsAlive;)
        {
            int n = Math.Min(chunk.Length, total - sent);
            for (int i = 0; i < n; i++) chunk[i] = sent + i;
            sent += ring.Write(chunk.AsSpan(0, n));
        }

        Assert.True(consumer.Join(TimeSpan.FromSeconds(20)), "the consumer stalled");
        Assert.Equal(-1, firstWrong);
        Assert.False(splitFrame, "a read split a frame");
    }

    [Fact]
    public void Without_a_sound_card_the_default_output_still_consumes_sound_by_the_clock()
    {
        using var driver = new FrameDriver();
        var output = AudioOutputs.OpenDefault();
        var mixer = AudioMixer.Install(driver.World, output);
        var source = new GameObject("song").AddComponent<AudioSource>();
        // Longer than the 5 s deadline, so the song cannot end before the loop does.
        source.Clip = AudioFixtures.Tone(60, seconds: 10);
        source.Play();

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (mixer.FramesMixed < 4800 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            driver.Step();
        }

        Assert.Equal((48000, 2), (output.SampleRate, output.Channels));
        Assert.True(mixer.FramesMixed >= 4800, $"only {mixer.FramesMixed} frames were mixed in 5 s");
        Assert.True(source.Time > 0.09f);
    }
}
