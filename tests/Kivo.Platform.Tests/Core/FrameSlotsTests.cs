using Kivo.Platform.Backends;
using Xunit;

namespace Kivo.Platform.Tests.Core;

/// <summary>The frame loop's own schedule: it sleeps to each frame's slot, and after a long frame it starts
/// again from now instead of running frames back to back to catch up.</summary>
public class FrameSlotsTests
{
    [Theory]
    // Each case: the times (seconds) at which frames end, and the sleep expected after each, in milliseconds (-1: none).
    [InlineData(new[] { 0.0, 0.0167, 0.0334 }, new[] { 16.7, 16.7, 16.7 })]     // quick frames sleep to the next slot
    [InlineData(new[] { 0.0, 0.010, 0.0334 }, new[] { 16.7, 23.3, 16.7 })]      // a quick frame after another keeps the schedule
    [InlineData(new[] { 0.0, 0.0250, 0.0336 }, new[] { 16.7, 8.3, 16.4 })]      // a little late: the next slot comes sooner
    [InlineData(new[] { 0.0, 0.500, 0.501 }, new[] { 16.7, -1, 15.7 })]        // a long frame: no burst, the schedule starts from its end
    public void The_loop_sleeps_to_each_slot_and_does_not_catch_up_after_a_long_frame(double[] ends, double[] sleeps)
    {
        var slots = new FrameSlots(60);
        for (int i = 0; i < ends.Length; i++)
        {
            var wait = slots.Wait(ends[i]);
            if (sleeps[i] < 0) Assert.True(wait is null, $"frame {i}: slept {wait?.TotalMilliseconds} ms");
            else Assert.InRange(wait?.TotalMilliseconds ?? -1, sleeps[i] - 0.15, sleeps[i] + 0.15);
        }
    }

    [Fact]
    public void A_rate_of_zero_never_waits()
    {
        var slots = new FrameSlots(0);
        Assert.Null(slots.Wait(0));
        Assert.Null(slots.Wait(0.0001));
    }
}
