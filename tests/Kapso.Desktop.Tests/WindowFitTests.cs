namespace Kapso.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // 9:16: all game
    [InlineData(541, 960, 0, 0, 541, 960)]       // within a pixel: all game, no sliver of backdrop
    [InlineData(1280, 1024, 352, 0, 576, 1024)]  // wider: a column over the backdrop
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // full screen on a landscape monitor
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller: the column stands in the middle
    [InlineData(0, 0, 0, 0, 0, 0)]               // minimised
    public void the_game_is_one_centred_9_16_column_in_any_window(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), WindowFit.Column(ww, wh));
    }

    [Theory]
    [InlineData(1920, 1080, 516, 918)]   // a landscape monitor: 85% of its height, 9:16
    [InlineData(1200, 2000, 956, 1700)]
    [InlineData(2560, 1440, 688, 1224)]
    [InlineData(800, 2560, 760, 1351)]   // a narrow portrait display caps the width instead
    [InlineData(0, 0, 540, 960)]         // unknown display
    public void the_first_window_fits_85_percent_of_the_display_height_at_9_16(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Fit(dw, dh));
    }

    [Fact]
    public void a_remembered_size_that_fits_is_used()
    {
        Assert.Equal((700, 1000), WindowFit.Choose(1920, 1080, null, (700, 1000)));
        Assert.Equal((600, 900), WindowFit.Choose(1920, 1080, null, (600, 900)));
    }

    [Theory]
    [InlineData(2400, 900)]    // wider than the display (a smaller monitor since)
    [InlineData(600, 1200)]    // taller than the display
    [InlineData(100, 100)]     // too small to play in
    public void a_remembered_size_that_does_not_fit_is_refitted(int w, int h)
    {
        Assert.Equal(WindowFit.Fit(1920, 1080), WindowFit.Choose(1920, 1080, null, (w, h)));
    }

    [Fact]
    public void the_command_line_size_wins()
    {
        Assert.Equal((540, 960), WindowFit.Choose(1920, 1080, (540, 960), (600, 900)));
    }
}
