/*
 * Measures the laid-out screens of a headless game in screen pixels and checks spacing, sizes and
 * margins, along with some of what the controls and hints show. The layout tests open a scene or
 * dialog, run one frame and then compare rectangles from bounds(). Distances are taken relative to
 * the measured bar or panel, so they do not depend on one screen size. The other tests act through
 * taps or read the objects directly, each on a GameHost of its own.
 */
using System.Numerics;
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.ui;

/// <summary>How the screens are laid out: the machine bar, the dialogs' buttons, the level arrow, the hints.</summary>
public class LookTests
{
    /// <summary>The screen rectangle of a control (min x, min y, max x, max y in screen pixels, y up).</summary>
    static (float x0, float y0, float x1, float y1) bounds(GameHost g, string path)
    {
        var rt = g.host.Get(path).GetComponent<RectTransform>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Starting from the opposite extremes makes the first corner replace all four values, so
        // the result does not depend on the order of the corners.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The two machines cover both forms of the bar: five buttons with the diorama, four without
    /// it, where the collection button comes from another group.
    /// </summary>
    [Theory]
    [InlineData("cat", new[] { "machine/back", "common/alba", "machine/catalog", "machine/with_diorama/collection", "machine/with_diorama/diorama" })]
    [InlineData("fruit", new[] { "machine/back", "common/alba", "machine/catalog", "machine/only_collection/collection" })]
    public void the_machine_bar_spreads_its_shown_buttons_evenly_at_one_size(string machine, string[] buttons)
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter(machine);
        g.host.Step();
        var bar = bounds(g, "InGameCanvas/bottom");
        // Each button owns an equal share of the bar and must be centred in it. A bar 1000 pixels
        // wide with five buttons gives shares of 200 and centres at 100, 300, 500, 700 and 900;
        // four buttons give 125, 375, 625 and 875. The comparisons allow one pixel of difference.
        float share = (bar.x1 - bar.x0) / buttons.Length;
        var sizes = new List<int>();
        for (int i = 0; i < buttons.Length; i++)
        {
            var path = "InGameCanvas/bottom/" + buttons[i];
            Assert.True(g.shown(path), path);
            var b = bounds(g, path);
            Assert.Equal(bar.x0 + share * (i + 0.5f), (b.x0 + b.x1) / 2, 1f);
            Assert.Equal(bounds(g, "InGameCanvas/bottom/machine/back").y0, b.y0, 1f);   // one size, one line
            Assert.Equal(bounds(g, "InGameCanvas/bottom/machine/back").x1 - bounds(g, "InGameCanvas/bottom/machine/back").x0, b.x1 - b.x0, 1f);
            var label = g.host.Get(path + "/label").GetComponent<Text>()!;
            Assert.Equal(1, label.lineCount);
            sizes.Add(label.cachedFontSize);
            // captions stay inside their own share
            var lb = bounds(g, path + "/label");
            // preferredWidth is in the label's own units, so it is scaled by the label's width on
            // screen over its width in those units. A caption of 90 in a label 120 wide that
            // covers 60 pixels takes 45 pixels.
            Assert.InRange(label.preferredWidth * (lb.x1 - lb.x0) / label.gameObject.GetComponent<RectTransform>()!.rect.width, 0, share);
        }
        // The font sizes chosen for the captions must all be equal; a long caption may not shrink
        // alone.
        Assert.Single(sizes.Distinct());
    }

    public static TheoryData<string, string[]> dialogs => new()
    {
        { "LayeredCanvas/info", new[] { "wrapper/ok" } },
        { "LayeredCanvas/info_unlock", new[] { "wrapper/content/unlock", "wrapper/ok" } },
        { "LayeredCanvas/info_coin", new[] { "wrapper/ok" } },
        { "LayeredCanvas/confirm", new[] { "wrapper/bottom/cancel", "wrapper/bottom/ok" } },
    };

    [Theory]
    [MemberData(nameof(dialogs))]
    public void every_dialog_keeps_its_buttons_inside_its_panel(string dialog, string[] buttons)
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        // The dialog is switched on directly, without going through UIManager, so only its layout
        // is under test and its texts are whatever the scene holds.
        g.host.Get(dialog).SetActive(true);
        g.host.Step();
        var panel = bounds(g, dialog + "/wrapper");
        // the panel's drawn paper leaves 8 of 620 units of shadow at its foot
        float unit = (panel.y1 - panel.y0) / 620f;
        // The foot of the panel is checked apart from the other three sides because it needs a
        // margin: 40 units, which is 20 pixels on a panel 310 pixels high.
        foreach (var b in buttons)
        {
            var r = bounds(g, dialog + "/" + b);
            Assert.True(r.x0 >= panel.x0 && r.x1 <= panel.x1 && r.y1 <= panel.y1, $"{b} reaches out of {dialog}");
            Assert.True(r.y0 >= panel.y0 + 40 * unit, $"{b} sits on the edge of {dialog}'s panel");
        }
        var title = bounds(g, dialog + "/wrapper/content/title");
        // Only in this dialog is the title checked against the button beside it; at least 20 units
        // must stay free between them.
        if (dialog.EndsWith("info_unlock"))
            Assert.True(title.x1 + 20 * unit < bounds(g, dialog + "/wrapper/ok").x0, "the unlock dialog's title runs into its close button");
    }

    [Fact]
    public void the_arrow_beside_the_level_bar_goes_to_the_next_level_as_the_last_card_does()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        Assert.True(g.shown("InGameCanvas/center/level/lv/next"));
        // Empties the recorded sounds, so that btn_ok below can only come from the tap on the
        // arrow.
        g.takeSounds();
        g.host.Tap("InGameCanvas/center/level/lv/next");
        // level 1 is not collected: the offer to open the next level for S coin
        Assert.True(g.shown("LayeredCanvas/info_unlock"));
        Assert.Contains("btn_ok", g.takeSounds());
    }

    [Fact]
    public void a_refund_points_the_first_play_hint_back_at_the_coin_slot()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var tm = TutoManager.getTm();
        g.enter(g.firstLevelOneMachine());
        // Puts the hints at the coin step by hand. The coin then moves them on to the handle, and
        // the refund has to move them back.
        tm.next(TutoManager.STEP_COIN);
        g.host.Tap("machine/body/coin_slot");
        Assert.Equal(TutoManager.STEP_HANDLE, tm.getKey());
        g.host.Tap("machine/body/refund_button");
        Assert.Equal(TutoManager.STEP_COIN, tm.getKey());
        // The step alone would not prove what the player sees, so both hint objects are checked
        // too.
        Assert.True(g.shown("machine/body/tuto_coin"));
        Assert.False(g.shown("machine/body/tuto_handle"));
    }

    [Fact]
    public void each_capsule_in_the_machine_shows_its_own_toy()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter(g.firstLevelOneMachine());
        var capsules = g.gm.machineCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!).ToList();
        // Without this an empty machine would pass, since the loop below would check nothing.
        Assert.NotEmpty(capsules);
        foreach (var c in capsules)
            Assert.Equal("Img/Toy/" + c.getToyData()!.key, c.toySr!.sprite!.Picture.Path);
    }

    [Fact]
    public void the_game_offers_the_desktop_window_its_backdrop()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        // If no backdrop was offered, the left side of the dot is null and the comparison fails
        // rather than throwing.
        Assert.Equal(UIManager.WINDOW_BACKDROP, g.runtime.WindowBackdrop?.Path);
    }
}
