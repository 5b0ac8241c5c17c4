namespace Kapso.Engine;

/// <summary>A component that shows one sprite (world sprites, interface images); the sprite repeater swaps it.</summary>
public interface ISpriteHolder
{
    Sprite? sprite { get; set; }
}
