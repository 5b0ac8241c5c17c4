namespace Kapso.Engine;

/// <summary>A component drawn with a colour that tweens can fade or tint (sprites, images, texts).</summary>
public interface IColored
{
    Color color { get; set; }
}
