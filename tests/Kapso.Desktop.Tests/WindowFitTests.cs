namespace Kapso.Desktop.Tests;

public class WindowFitTests
{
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
