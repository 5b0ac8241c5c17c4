using System.Numerics;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// Turns the mouse wheel into a two-finger pinch around the cursor, so a scene that zooms with two
/// fingers (the diorama's touch camera) zooms on a desktop too. Fingers <see cref="FIRST_FINGER"/>
/// and <see cref="SECOND_FINGER"/> land level with the cursor, one on each side, in one frame; over
/// the next <see cref="MOTION_FRAMES"/> frames they move apart (wheel away from the player: zoom in)
/// or together (towards: zoom out); in the frame after they lift. Their midpoint is always the
/// cursor where the turn began. Each notch multiplies the distance between them by
/// <see cref="SPREAD_PER_NOTCH"/> (or divides it), so in and out are mirror images; notches that
/// arrive while the fingers are down carry the same gesture on.
/// </summary>
public sealed class WheelPinch
{
    public const int FIRST_FINGER = 1;
    public const int SECOND_FINGER = 2;
    public const float SPREAD_PER_NOTCH = 1.25f;
    public const int MOTION_FRAMES = 6;
    /// <summary>Half the fingers' starting distance, as a share of the screen height.</summary>
    public const float START_HALF_SHARE = 0.0625f;
    public const float MIN_HALF_DISTANCE = 6f;

    enum Phase { Idle, Landing, Moving, Lifting }

    Phase phase;
    Vector2 centre;
    float fromHalf, toHalf, currentHalf, maxHalf;
    int framesLeft;

    public bool IsActive => phase != Phase.Idle;
    public Vector2 Centre => centre;
    /// <summary>Half the distance between the fingers now.</summary>
    public float HalfDistance => currentHalf;

    /// <summary>The wheel turned by <paramref name="notches"/> (positive away from the player) with the cursor at a point.</summary>
    public void Turn(Vector2 cursor, float notches, int screenHeight)
    {
        if (notches == 0 || !float.IsFinite(notches)) return;
        float factor = MathF.Pow(SPREAD_PER_NOTCH, notches);
        if (phase == Phase.Idle)
        {
            centre = cursor;
            currentHalf = Math.Max(MIN_HALF_DISTANCE * 4, screenHeight * START_HALF_SHARE);
            maxHalf = Math.Max(currentHalf * 16, screenHeight);
            fromHalf = currentHalf;
            toHalf = Math.Clamp(currentHalf * factor, MIN_HALF_DISTANCE, maxHalf);
            framesLeft = MOTION_FRAMES;
            phase = Phase.Landing;
            return;
        }
        if (phase == Phase.Lifting)
        {
            // The fingers are about to lift: keep them down and move on from where they are.
            phase = Phase.Moving;
        }
        fromHalf = currentHalf;
        toHalf = Math.Clamp(toHalf * factor, MIN_HALF_DISTANCE, maxHalf);
        framesLeft = MOTION_FRAMES;
    }

    /// <summary>Adds this frame's finger events (call once per frame, before the frame runs).</summary>
    public void Step(List<PointerEvent> output)
    {
        switch (phase)
        {
            case Phase.Idle:
                return;
            case Phase.Landing:
                Emit(output, PointerKind.Down);
                phase = Phase.Moving;
                return;
            case Phase.Moving:
                framesLeft--;
                float t = 1f - framesLeft / (float)MOTION_FRAMES;
                currentHalf = fromHalf + (toHalf - fromHalf) * t;
                Emit(output, PointerKind.Move);
                if (framesLeft <= 0) phase = Phase.Lifting;
                return;
            case Phase.Lifting:
                Emit(output, PointerKind.Up);
                phase = Phase.Idle;
                return;
        }
    }

    /// <summary>Lifts the fingers at once (the real mouse button went down, or the window lost focus).</summary>
    public void Cancel(List<PointerEvent> output)
    {
        if (phase == Phase.Idle) return;
        if (phase != Phase.Landing) Emit(output, PointerKind.Cancel);
        phase = Phase.Idle;
    }

    void Emit(List<PointerEvent> output, PointerKind kind)
    {
        var offset = new Vector2(currentHalf, 0);
        output.Add(new PointerEvent(kind, FIRST_FINGER, centre - offset));
        output.Add(new PointerEvent(kind, SECOND_FINGER, centre + offset));
    }
}
