namespace Kapso.Engine;

/// <summary>The game clock. The host advances it once per frame; tests drive it.</summary>
public sealed class Clock
{
    /// <summary>The physics step, in seconds.</summary>
    public const float FIXED_STEP = 0.02f;

    /// <summary>Seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds of the current frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since the run started (scaled).</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since the run started.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Game speed: 0 freezes physics, waits and tweens that use game time.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>The longest frame the game accepts; a longer one (a stall, a debugger) is cut to this.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;
    public float FixedDeltaTime => FIXED_STEP;
    /// <summary>True while fixed steps of this frame run.</summary>
    public bool InFixedStep { get; internal set; }
}
