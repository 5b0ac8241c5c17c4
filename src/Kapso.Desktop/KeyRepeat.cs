namespace Kapso.Desktop;

/// <summary>When a held key repeats: first after a delay, then once every interval.</summary>
public static class KeyRepeat
{
    /// <summary>
    /// Adds <paramref name="dt"/> to the time the key has been held and says whether a repeat falls
    /// in that step (at most one a frame, so a slow frame does not type a burst).
    /// </summary>
    public static bool Due(ref double heldFor, double dt, double delay, double interval)
    {
        double was = heldFor;
        heldFor += dt;
        if (heldFor < delay) return false;
        if (was < delay) return true;
        return Math.Floor((heldFor - delay) / interval) > Math.Floor((was - delay) / interval);
    }
}
