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

public class DrawDeferralTests
{
    // Each case: every frame's work (ms), whether it must be drawn ('!') or changes nothing ('='),
    // and which frames leave their drawing to the next ('D').
    [Theory]
    // A tap's spike after quiet frames is put off once; the frame after it draws.
    [InlineData("0.4 0.5 0.4 3.2 0.3 0.4", "     ", "...D..")]
    // Two heavy frames in a row: only the first is put off (the second draws, whatever it costs).
    [InlineData("0.4 0.4 3.0 3.0 0.4", "", "..D..")]
    // Heavy work frame after frame is the game's pace now, not a spike: nothing is put off for long.
    [InlineData("2.5 2.5 2.5 2.5 2.5 2.5", "", "......")]
    // Under the spike's floor nothing is put off, however quiet the frames before.
    [InlineData("0.1 0.1 1.4 0.1", "", "....")]
    // A frame that must be drawn (a screenshot, a new size) or that changes nothing is never put off.
    [InlineData("0.4 0.4 3.0 0.4 3.0", "  ! =", ".....")]
    // Over a busy pace, a frame not twice as heavy is no spike.
    [InlineData("1.5 1.5 1.5 1.5 2.4", "", ".....")]
    public void a_spike_of_work_puts_its_frame_drawing_off_once(string work, string marks, string expected)
    {
        var deferral = new DrawDeferral();
        var ms = work.Split(' ').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var got = new System.Text.StringBuilder();
        for (int i = 0; i < ms.Length; i++)
        {
            char mark = i < marks.Length ? marks[i] : ' ';
            got.Append(deferral.Defer(ms[i], changes: mark != '=', mustDraw: mark == '!') ? 'D' : '.');
        }
        Assert.Equal(expected, got.ToString());
        Assert.Equal(expected.Count(c => c == 'D'), deferral.Deferred);
    }
}
