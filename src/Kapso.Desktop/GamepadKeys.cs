using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// A gamepad as keys: the D-pad and the left stick move the focus (and repeat while held, as the
/// arrows do), A is Enter, B the back key, the shoulder buttons page, Start opens the settings. The
/// host feeds it each frame's buttons (already read from MonoGame's GamePad, which follows plugging
/// and unplugging); it answers the keys that went down.
/// </summary>
public sealed class GamepadKeys
{
    public enum Pad { Up, Down, Left, Right, A, B, LeftShoulder, RightShoulder, Start }
    public const float STICK_THRESHOLD = 0.5f;

    static readonly Key[] keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Back, Key.PagePrevious, Key.PageNext, Key.Menu };
    static readonly bool[] repeats = { true, true, true, true, false, false, false, false, false };
    readonly bool[] before = new bool[keys.Length];
    readonly double[] heldFor = new double[keys.Length];

    /// <summary>One frame: <paramref name="now"/> holds whether each <see cref="Pad"/> button is down; pressed keys go to <paramref name="press"/>.</summary>
    public void Step(ReadOnlySpan<bool> now, double dt, double delay, double interval, Action<Key> press, Action<Key> release)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = i < now.Length && now[i];
            if (down && !before[i]) { heldFor[i] = 0; press(keys[i]); }
            else if (down && repeats[i] && KeyRepeat.Due(ref heldFor[i], dt, delay, interval)) press(keys[i]);
            else if (!down && before[i]) release(keys[i]);
            before[i] = down;
        }
    }

    /// <summary>Lets go of everything (the pad was unplugged, the window lost focus).</summary>
    public void Reset(Action<Key> release)
    {
        for (int i = 0; i < keys.Length; i++)
            if (before[i]) { release(keys[i]); before[i] = false; }
    }
}
