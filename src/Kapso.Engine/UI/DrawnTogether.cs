namespace Kapso.Engine;

/// <summary>
/// Marks an object whose drawing, with everything under it, is moved, scaled or faded as a whole
/// (a card that breathes): its commands are enclosed in a group of the draw list
/// (<see cref="RenderList.BeginGroup"/>), so the desktop host may draw it from a picture of itself
/// while it only moves or scales. Drawing, taps and layout are unchanged.
/// </summary>
public sealed class DrawnTogether : Component
{
    static int lastKey;
    /// <summary>The group's key in the draw list: the same every frame, different for every object.</summary>
    public int Key { get; } = Interlocked.Increment(ref lastKey);
    public bool enabled = true;
}
