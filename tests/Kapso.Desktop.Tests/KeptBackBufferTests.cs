using Microsoft.Xna.Framework;

namespace Kapso.Desktop.Tests;

public class KeptBackBufferTests
{
    const string LLVMPIPE = "llvmpipe (LLVM 15.0.6, 256 bits)";

    /// <summary>Plays the probe over drawn frames: each frame reads back what the last one wrote (or what <paramref name="readBack"/> makes of it), then writes its own marker.</summary>
    static BackBufferProbe Run(BackBufferProbe probe, int frames, Func<int, uint?, uint?>? readBack = null)
    {
        uint? inBuffer = null;
        for (int frame = 1; frame <= frames && probe.State == BackBufferProbe.Verdict.Probing; frame++)
        {
            if (probe.WantsRead) probe.Read(readBack != null ? readBack(frame, inBuffer) : inBuffer);
            if (probe.NextMarker(frame) is uint m) inBuffer = m;
        }
        return probe;
    }

    [Theory]
    [InlineData(LLVMPIPE, true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void only_a_software_renderer_is_probed(string? renderer, bool probed)
    {
        var probe = new BackBufferProbe(BackBufferMode.Auto, renderer);
        Assert.Equal(probed ? BackBufferProbe.Verdict.Probing : BackBufferProbe.Verdict.Copy, probe.State);
        if (!probed)
        {
            Assert.Null(probe.NextMarker(10));
            Assert.True(probe.Settled());
        }
    }

    [Fact]
    public void markers_that_all_come_back_keep_the_back_buffer_and_it_is_said_once()
    {
        var probe = Run(new BackBufferProbe(BackBufferMode.Auto, LLVMPIPE), 20);
        Assert.Equal(BackBufferProbe.Verdict.Kept, probe.State);
        Assert.Contains("llvmpipe", probe.Reason);
        Assert.True(probe.Settled());
        Assert.False(probe.Settled());
        // Settled: no marker goes into the picture any more.
        Assert.Null(probe.NextMarker(100));
        Assert.False(probe.WantsRead);
    }

    [Fact]
    public void the_first_frames_carry_no_marker_and_the_probe_takes_its_frames()
    {
        var probe = new BackBufferProbe(BackBufferMode.Auto, LLVMPIPE);
        for (int frame = 1; frame <= BackBufferProbe.SETTLING_FRAMES; frame++) Assert.Null(probe.NextMarker(frame));
        // Settles on the frame that reads back the last marker, before that frame draws.
        int settledOn = 0;
        Run(probe, 50, (frame, v) => { settledOn = frame; return v; });
        Assert.Equal(BackBufferProbe.Verdict.Kept, probe.State);
        Assert.Equal(BackBufferProbe.SETTLING_FRAMES + BackBufferProbe.FRAMES + 1, settledOn);
    }

    [Theory]
    // A swap that hands back the other buffer: the marker of two frames ago.
    [InlineData("older")]
    // A buffer cleared or undefined after presenting.
    [InlineData("cleared")]
    // One marker lost in the middle.
    [InlineData("once")]
    // Nothing could be read.
    [InlineData("unreadable")]
    public void any_marker_that_does_not_come_back_means_the_copy_for_good(string fault)
    {
        uint? previous = null, last = null;
        var probe = Run(new BackBufferProbe(BackBufferMode.Auto, LLVMPIPE), 50, (frame, v) =>
        {
            (previous, last) = (last, v);
            return fault switch
            {
                "older" => previous,
                "cleared" => 0u,
                "once" => frame == BackBufferProbe.SETTLING_FRAMES + 3 ? v + 1 : v,
                _ => null,
            };
        });
        Assert.Equal(BackBufferProbe.Verdict.Copy, probe.State);
        Assert.NotNull(probe.Reason);
        Assert.Null(probe.NextMarker(100));
    }

    [Fact]
    public void a_frame_that_covers_the_marker_starts_the_count_again()
    {
        var probe = new BackBufferProbe(BackBufferMode.Auto, LLVMPIPE);
        uint? inBuffer = null;
        int frame = 1;
        for (; frame <= BackBufferProbe.SETTLING_FRAMES + BackBufferProbe.FRAMES - 1; frame++)
        {
            if (probe.WantsRead) probe.Read(inBuffer);
            if (probe.NextMarker(frame) is uint m) inBuffer = m;
        }
        // The window changed size: the new back buffer holds none of it.
        probe.Interrupted();
        inBuffer = 0;
        Assert.False(probe.WantsRead);
        for (int i = 0; i < BackBufferProbe.FRAMES; i++, frame++)
        {
            if (probe.WantsRead) probe.Read(inBuffer);
            Assert.Equal(BackBufferProbe.Verdict.Probing, probe.State);
            if (probe.NextMarker(frame) is uint m) inBuffer = m;
        }
        probe.Read(inBuffer);
        Assert.Equal(BackBufferProbe.Verdict.Kept, probe.State);
    }

    [Theory]
    [InlineData(BackBufferMode.Kept, LLVMPIPE, BackBufferProbe.Verdict.Kept)]
    [InlineData(BackBufferMode.Kept, "NVIDIA GeForce RTX 3060/PCIe/SSE2", BackBufferProbe.Verdict.Kept)]
    [InlineData(BackBufferMode.Copy, LLVMPIPE, BackBufferProbe.Verdict.Copy)]
    public void a_mode_asked_for_needs_no_probe(BackBufferMode mode, string renderer, BackBufferProbe.Verdict verdict)
    {
        var probe = new BackBufferProbe(mode, renderer);
        Assert.Equal(verdict, probe.State);
        Assert.Contains("--back-buffer", probe.Reason);
        Assert.Null(probe.NextMarker(10));
    }

    [Fact]
    public void the_probes_markers_are_opaque_and_all_different()
    {
        var markers = Enumerable.Range(0, BackBufferProbe.FRAMES).Select(BackBufferProbe.Marker).ToList();
        Assert.Equal(markers.Count, markers.Distinct().Count());
        Assert.All(markers, m => Assert.Equal(0xFFu, m >> 24));
        // Nor a plain black, white or grey that a cleared or drawn back buffer could hold.
        Assert.All(markers, m => Assert.False((m & 0xFF) == ((m >> 8) & 0xFF) && (m & 0xFF) == ((m >> 16) & 0xFF)));
    }

    public static TheoryData<Rectangle, Point, Rectangle> Scissors => new()
    {
        // At the origin (a 9:16 window, the kept target) the rectangle is the drawer's own.
        { new Rectangle(10, 20, 30, 40), Point.Zero, new Rectangle(10, 20, 30, 40) },
        { new Rectangle(-5, -5, 700, 1000), Point.Zero, new Rectangle(-5, -5, 700, 1000) },
        // A column 352 px in (1280 x 1024): shifted.
        { new Rectangle(10, 20, 30, 40), new Point(352, 0), new Rectangle(362, 20, 30, 40) },
        // 120 px down (540 x 1200).
        { new Rectangle(0, 0, 576, 1024), new Point(0, 120), new Rectangle(0, 120, 576, 1024) },
        // A clip reaching past the column's sides stops at them, not on the backdrop.
        { new Rectangle(-40, 1000, 700, 100), new Point(352, 0), new Rectangle(352, 1000, 576, 24) },
        // Wholly outside the column: nothing.
        { new Rectangle(600, 10, 50, 50), new Point(352, 0), new Rectangle(352, 0, 0, 0) },
        { new Rectangle(10, 10, 0, 50), new Point(352, 0), new Rectangle(352, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Scissors))]
    public void a_scissor_is_moved_with_the_column_and_kept_inside_it(Rectangle r, Point origin, Rectangle expected)
    {
        var column = new Rectangle(0, 0, 576, 1024);
        var s = ColumnOrigin.Scissor(r, origin, column);
        if (expected.Width == 0) Assert.True(s.Width == 0 || s.Height == 0);
        else Assert.Equal(expected, s);
    }
}
