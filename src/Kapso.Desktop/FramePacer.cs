namespace Kapso.Desktop;

/// <summary>
/// Holds the frame rate by sleeping until each frame's deadline instead of spinning. Deadlines
/// follow each other at the frame interval, so a frame that starts a little late is not followed
/// by one that starts late too; a frame that is more than a whole interval late starts the count
/// again from now, so the game never races to catch up.
/// </summary>
public sealed class FramePacer
{
    double next = double.NaN;

    /// <summary>Seconds between frames; 0 or less paces nothing.</summary>
    public double Interval { get; set; }

    /// <summary>At the start of a frame at time <paramref name="now"/> (seconds): how long to sleep first.</summary>
    public double SleepBefore(double now)
    {
        if (Interval <= 0) return 0;
        if (double.IsNaN(next) || now - next > Interval) next = now;
        double wait = next - now;
        next += Interval;
        return wait > 0 ? wait : 0;
    }
}
