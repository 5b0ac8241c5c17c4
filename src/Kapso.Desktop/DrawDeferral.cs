namespace Kapso.Desktop;

/// <summary>
/// Decides when a frame leaves its drawing to the next one. A frame whose own work (input, the
/// game's tick and its draw list) took <see cref="SPIKE_MS"/> or more, and twice what frames took
/// lately, is not drawn: the next frame draws the screen as it is then. A tap that changes the screen (entering a
/// machine, opening a capsule, the toy's panel, an advertisement) does its work in one frame and
/// its first drawing, mostly a whole one, in the next, so no frame carries both; the player sees
/// the change a frame later. Heavy work frame after frame is never put off (that would halve the
/// frame rate), nor the frame after one put off, nor one that must be drawn (the first, a screenshot,
/// a new window size, the frame after a screenshot).
/// </summary>
public sealed class DrawDeferral
{
    /// <summary>Work of a frame (milliseconds) that puts its drawing off ...</summary>
    public const double SPIKE_MS = 1.5;
    /// <summary>... when it is this many times what frames have lately.</summary>
    const double OVER_LATELY = 2;
    /// <summary>How much of the lately figure one frame makes (a frame after a screenshot, catching up, moves it little).</summary>
    const double LATELY_WEIGHT = 0.1;

    double lately = double.NaN;
    bool deferredLast;

    /// <summary>Frames put off since the start (for the log and tests).</summary>
    public long Deferred { get; private set; }

    /// <summary>
    /// Called once a frame with the frame's work so far: true when the frame, which would draw
    /// something new (<paramref name="changes"/>), leaves it to the next.
    /// </summary>
    public bool Defer(double workMs, bool changes, bool mustDraw)
    {
        bool defer = changes && !mustDraw && !deferredLast && workMs >= SPIKE_MS && workMs >= OVER_LATELY * lately;
        deferredLast = defer;
        lately = double.IsNaN(lately) ? workMs : lately + LATELY_WEIGHT * (workMs - lately);
        if (defer) Deferred++;
        return defer;
    }
}
