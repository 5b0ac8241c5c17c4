using Kapso.Engine;
using Kapso.Game.Tests.content;

namespace Kapso.Game.Tests.jobs;

/// <summary>What the player sees of the coin jobs, read from the real pictures behind the scene.</summary>
public class JobLookTests
{
    /// <summary>
    /// The coin jobs' hint and gauge sit over the backdrop's bunting; a see-through pill lets its
    /// string and flags run through the words.
    /// </summary>
    [Theory]
    [InlineData("alba/bitcoin/canvas/panel")]
    [InlineData("alba/pickup/canvas/panel")]
    public void the_hint_over_the_bunting_sits_on_a_solid_pill(string path)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        var img = game.host.Get(path).GetComponent<Image>()!;
        Assert.True(img.color.a >= 1f, $"{path} is tinted see-through ({img.color.a})");
        var sprite = img.sprite ?? throw new InvalidOperationException($"{path} has no picture");
        var png = PngPixels.read(sprite.Picture.FilePath);
        var r = sprite.PixelRect;
        int y = (int)(r.y + r.height / 2);
        for (int x = (int)(r.x + r.width * 0.1f); x < (int)(r.x + r.width * 0.9f); x++)
            Assert.True(png.alpha(x, y) == 255, $"{sprite.Picture.Path} lets the backdrop through at ({x}, {y}): alpha {png.alpha(x, y)}");
    }
}
