namespace Kapso.Desktop.Tests;

public class FramePacerTests
{
    // Each case: the frame interval, the times frames start at, and the sleep expected before each.
    [Theory]
    // On time: every frame sleeps out the rest of its interval.
    [InlineData(0.02, new[] { 0.0, 0.005, 0.03, 0.041 }, new[] { 0.0, 0.015, 0.01, 0.019 })]
    // A little late: the next deadline keeps its place, so the frame after sleeps less.
    [InlineData(0.02, new[] { 0.0, 0.025, 0.04 }, new[] { 0.0, 0.0, 0.0 })]
    // More than a whole interval late (a stall): counting starts again, no racing to catch up.
    [InlineData(0.02, new[] { 0.0, 0.1, 0.105 }, new[] { 0.0, 0.0, 0.015 })]
    // No interval: nothing is paced.
    [InlineData(0.0, new[] { 0.0, 0.001 }, new[] { 0.0, 0.0 })]
    public void frames_sleep_until_their_deadline(double interval, double[] starts, double[] sleeps)
    {
        var pacer = new FramePacer { Interval = interval };
        for (int i = 0; i < starts.Length; i++)
        {
            double s = pacer.SleepBefore(starts[i]);
            Assert.Equal(sleeps[i], s, 6);
        }
    }
}
