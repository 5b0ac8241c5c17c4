/*
 * Checks how wheel notches are turned into a made-up two-finger pinch, first as bare pointer
 * events and then through a running engine. Turn starts a gesture or adds notches to the one in
 * progress, each Step appends one frame's events to the caller's list, and IsActive turns false
 * once the fingers have lifted. Cancel ends a gesture early. Expected distances are computed from
 * the constants of WheelPinch itself.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Desktop.Tests;

public class WheelPinchTests
{
    static readonly Vector2 cursor = new(300, 700);
    const int SCREEN_HEIGHT = 1920;

    /// <summary>Runs the pinch to its end, frame by frame.</summary>
    static List<List<PointerEvent>> RunOut(WheelPinch pinch, int maxFrames = 100)
    {
        var frames = new List<List<PointerEvent>>();
        // The frame limit turns a pinch that never ends into a failed assertion below instead of a
        // hang.
        for (int i = 0; i < maxFrames && pinch.IsActive; i++)
        {
            var frame = new List<PointerEvent>();
            pinch.Step(frame);
            frames.Add(frame);
        }
        Assert.False(pinch.IsActive);
        return frames;
    }

    /// <summary>
    /// Single throws when a finger is missing from the frame or reported twice, so measuring also
    /// checks for one event per finger.
    /// </summary>
    static float Distance(List<PointerEvent> frame) =>
        Vector2.Distance(frame.Single(e => e.Id == WheelPinch.FIRST_FINGER).Position, frame.Single(e => e.Id == WheelPinch.SECOND_FINGER).Position);

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    [InlineData(-2f)]
    [InlineData(0.5f)]
    public void a_turn_is_a_two_finger_pinch_centred_on_the_cursor(float notches)
    {
        var pinch = new WheelPinch();
        pinch.Turn(cursor, notches, SCREEN_HEIGHT);
        var frames = RunOut(pinch);

        // Land together, move for the motion frames, lift together.
        Assert.Equal(WheelPinch.MOTION_FRAMES + 2, frames.Count);
        Assert.All(frames, f => Assert.Equal(2, f.Count));
        Assert.All(frames[0], e => Assert.Equal(PointerKind.Down, e.Kind));
        Assert.All(frames[^1], e => Assert.Equal(PointerKind.Up, e.Kind));
        Assert.All(frames.Skip(1).Take(WheelPinch.MOTION_FRAMES).SelectMany(f => f), e => Assert.Equal(PointerKind.Move, e.Kind));

        foreach (var f in frames)
        {
            var a = f.Single(e => e.Id == WheelPinch.FIRST_FINGER).Position;
            var b = f.Single(e => e.Id == WheelPinch.SECOND_FINGER).Position;
            Assert.Equal(cursor.X, (a.X + b.X) / 2, 3);
            Assert.Equal(cursor.Y, a.Y, 3);
            Assert.Equal(cursor.Y, b.Y, 3);
            Assert.True(a.X < b.X, "the fingers never cross");
        }

        float start = Distance(frames[0]), end = Distance(frames[^1]);
        Assert.Equal(SCREEN_HEIGHT * WheelPinch.START_HALF_SHARE * 2, start, 2);
        // The spread is exponential in the notches: 3 multiply the distance by the constant cubed,
        // -2 divide it by its square and 0.5 multiplies it by its root.
        Assert.Equal(MathF.Pow(WheelPinch.SPREAD_PER_NOTCH, notches), end / start, 3);

        // Wheel away spreads the fingers (zoom in) and towards brings them together, steadily.
        var distances = frames.Select(Distance).ToList();
        // Equal neighbours pass, so a lift may repeat the distance of the last move.
        for (int i = 1; i < distances.Count; i++)
            if (notches > 0) Assert.True(distances[i] >= distances[i - 1]);
            else Assert.True(distances[i] <= distances[i - 1]);
    }

    [Fact]
    public void notches_while_the_fingers_are_down_carry_the_same_gesture_on()
    {
        var pinch = new WheelPinch();
        pinch.Turn(cursor, 1, SCREEN_HEIGHT);
        var first = new List<PointerEvent>();
        pinch.Step(first);
        // Two steps into one list: the landing and the first move, so the next Turn meets fingers
        // that are already down.
        pinch.Step(first);
        // The cursor has moved by the second notch; the gesture keeps its centre.
        pinch.Turn(cursor + new Vector2(50, 50), 2, SCREEN_HEIGHT);
        var rest = RunOut(pinch);

        Assert.Equal(2, first.Count(e => e.Kind == PointerKind.Down));
        Assert.DoesNotContain(rest.SelectMany(f => f), e => e.Kind == PointerKind.Down);
        float start = SCREEN_HEIGHT * WheelPinch.START_HALF_SHARE * 2;
        // Notches add up, 1 + 2 = 3, and the ratio is still taken from the distance at landing.
        Assert.Equal(MathF.Pow(WheelPinch.SPREAD_PER_NOTCH, 3), Distance(rest[^1]) / start, 3);
        Assert.All(rest[^1], e => Assert.Equal(cursor.Y, e.Position.Y, 3));
    }

    [Fact]
    public void a_turn_in_the_lifting_frame_keeps_the_fingers_down()
    {
        var pinch = new WheelPinch();
        pinch.Turn(cursor, 1, SCREEN_HEIGHT);
        var frames = new List<PointerEvent>();
        // Landing plus all the moves, which leaves only the lift for the next step.
        for (int i = 0; i < WheelPinch.MOTION_FRAMES + 1; i++) pinch.Step(frames);
        pinch.Turn(cursor, -1, SCREEN_HEIGHT);
        var rest = RunOut(pinch);
        // A lift followed by a new landing would give four of each; two means one unbroken
        // gesture.
        Assert.Equal(2, frames.Concat(rest.SelectMany(f => f)).Count(e => e.Kind == PointerKind.Up));
        Assert.Equal(2, frames.Concat(rest.SelectMany(f => f)).Count(e => e.Kind == PointerKind.Down));
    }

    [Fact]
    public void a_long_turn_towards_the_player_never_closes_the_fingers()
    {
        var pinch = new WheelPinch();
        pinch.Turn(cursor, -40, SCREEN_HEIGHT);
        var frames = RunOut(pinch);
        // Without a limit, 40 notches would keep shrinking the distance towards zero; each finger
        // stops at MIN_HALF_DISTANCE from the centre instead.
        Assert.Equal(WheelPinch.MIN_HALF_DISTANCE * 2, Distance(frames[^1]), 3);
    }

    [Fact]
    public void cancel_lifts_fingers_that_are_down_and_drops_ones_that_have_not_landed()
    {
        var pinch = new WheelPinch();
        var events = new List<PointerEvent>();
        pinch.Turn(cursor, 1, SCREEN_HEIGHT);
        // No Step has run, so the engine has no touch to end and must get no events.
        pinch.Cancel(events);
        Assert.Empty(events);
        Assert.False(pinch.IsActive);

        pinch.Turn(cursor, 1, SCREEN_HEIGHT);
        pinch.Step(events);
        pinch.Step(events);
        events.Clear();
        pinch.Cancel(events);
        Assert.Equal(new[] { WheelPinch.FIRST_FINGER, WheelPinch.SECOND_FINGER }, events.Select(e => e.Id));
        Assert.All(events, e => Assert.Equal(PointerKind.Cancel, e.Kind));
        Assert.False(pinch.IsActive);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain test for zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void no_turn_no_pinch(float notches)
    {
        var pinch = new WheelPinch();
        pinch.Turn(cursor, notches, SCREEN_HEIGHT);
        Assert.False(pinch.IsActive);
    }

    [Fact]
    public void the_engine_sees_two_touches_spreading_apart()
    {
        using var host = new HeadlessHost();
        var pinch = new WheelPinch();
        pinch.Turn(cursor, 2, SCREEN_HEIGHT);
        var seen = new List<(int count, float distance)>();
        while (pinch.IsActive)
        {
            var events = new List<PointerEvent>();
            pinch.Step(events);
            foreach (var e in events) host.Runtime.Input.QueuePointer(e);
            host.Step();
            var touches = host.Runtime.Input.Touches;
            seen.Add((touches.Count, touches.Count == 2 ? Vector2.Distance(touches[0].Position, touches[1].Position) : 0));
        }
        Assert.All(seen.Take(seen.Count - 1), s => Assert.Equal(2, s.count));
        Assert.Equal(0, seen[^1].count);
        // The last entry is the lift, so [^2] is the last frame with both fingers down; two
        // notches pass 1.5 only while SPREAD_PER_NOTCH is above about 1.22.
        Assert.True(seen[^2].distance > seen[0].distance * 1.5f);
    }
}
