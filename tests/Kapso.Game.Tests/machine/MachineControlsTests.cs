/*
 * Checks the controls around a machine: the progress bar, the buttons of the bottom bar, the
 * tutorial's steps and a label of the job scene. The tests that enter a machine stage it before
 * they build the host, so that the boot finds it, then enter it by key, tap scene paths and read
 * texts, colours and visibility. TutoManager is reached through getTm() and moved to a step by
 * hand where a test needs one.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class MachineControlsTests
{
    /// <summary>
    /// The halves show the rounding: 1/8 is 12.5 and gives 12, 3/8 is 37.5 and gives 38. At full
    /// count the line with the counts is left out.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 42, "42%\n<size=50>(5/12)</size>")]
    [InlineData(1, 8, 12, "12%\n<size=50>(1/8)</size>")]
    [InlineData(3, 8, 38, "38%\n<size=50>(3/8)</size>")]
    [InlineData(0, 10, 0, "0%\n<size=50>(0/10)</size>")]
    [InlineData(8, 8, 100, "100%")]
    public void progress_rounds_halves_to_even_and_shows_the_counts_smaller(int collected, int total, int percent, string text) =>
        Assert.Equal((percent, text, collected >= total), UIManager.progressOf(collected, total));

    [Fact]
    public void the_machine_progress_bar_is_red_until_the_machine_is_complete()
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, toyList: MachineCatalogue.toysOf("m", 12)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        // Five toys are collected before entering, so the entry itself has to draw the bar at
        // 5/12.
        for (int i = 1; i <= 5; i++) g.gm.addToyToCollection(g.gm.getToyData("m" + i)!);
        g.enter("m");
        Assert.Equal("42%\n<size=50>(5/12)</size>", g.text("InGameCanvas/top/machine/progress_bar/progress"));
        // The slider takes the rounded percentage, 42, and not 41.67 or a fraction of one.
        Assert.Equal(42f, g.host.Get("InGameCanvas/top/machine/progress_bar").GetComponent<Slider>()!.value);
        Assert.Equal(Color.red, g.host.Get("InGameCanvas/top/machine/progress_bar/Fill Area/Fill").GetComponent<Image>()!.color);
        for (int i = 6; i <= 12; i++) g.gm.addToyToCollection(g.gm.getToyData("m" + i)!);
        // The remaining toys are added while the machine is shown, so the bar is redrawn by an
        // explicit call.
        g.um.refreshMachineProgressBar();
        Assert.Equal("100%", g.text("InGameCanvas/top/machine/progress_bar/progress"));
        Assert.Equal(Color.green, g.host.Get("InGameCanvas/top/machine/progress_bar/Fill Area/Fill").GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void the_bottom_bar_shows_the_diorama_button_only_for_a_machine_with_a_diorama(bool diorama)
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, diorama: diorama, toyList: MachineCatalogue.toysOf("m", 2)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("m");
        // The two layouts exclude each other: a machine shows either the one with the diorama
        // button or the one with only the collection.
        Assert.Equal(diorama, g.shown("InGameCanvas/bottom/machine/with_diorama/diorama"));
        Assert.Equal(!diorama, g.shown("InGameCanvas/bottom/machine/only_collection/collection"));
        Assert.True(g.shown("InGameCanvas/bottom/machine/back"));
        Assert.True(g.shown("InGameCanvas/top/machine/progress_bar"));
        g.host.Tap("InGameCanvas/bottom/machine/back");
        Assert.Equal(GameManager.SCENE_LOBBY, g.gm.currentSceneName);
        Assert.Null(g.gm.currentMachine);
        Assert.False(g.shown("machine/body"));
    }

    [Fact]
    public void the_diorama_button_finishes_the_tutorial_only_at_its_diorama_step()
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, diorama: true, toyList: MachineCatalogue.toysOf("m", 2)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var tm = TutoManager.getTm();
        g.enter("m");
        // The same button is tapped at two steps: at the handle step the tutorial goes on, at the
        // diorama step the tap ends it.
        tm.next(TutoManager.STEP_HANDLE);
        Assert.True(g.shown("machine/body/tuto_handle"));
        g.host.Tap("InGameCanvas/bottom/machine/with_diorama/diorama");
        Assert.False(tm.isDone());
        tm.next(TutoManager.STEP_DIORAMA);
        Assert.True(g.shown("InGameCanvas/bottom/machine/with_diorama/diorama/tuto_finger"));
        g.host.Tap("InGameCanvas/bottom/machine/with_diorama/diorama");
        Assert.True(tm.isDone());
    }

    [Fact]
    public void the_tutorial_moves_with_the_coin_slot_the_handle_and_the_capsule()
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, fixedStar: 1, toyList: MachineCatalogue.toysOf("m", 2)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var tm = TutoManager.getTm();
        g.enter("m");
        tm.next(TutoManager.STEP_COIN);
        Assert.True(g.shown("machine/body/tuto_coin"));
        // No coins are set here, so the tap pays the price of 10 from what the game starts with.
        g.host.Tap("machine/body/coin_slot");
        Assert.Equal(TutoManager.STEP_HANDLE, tm.getKey());
        g.host.Tap("machine/body/handle");
        Assert.Equal(TutoManager.STEP_CAPSULE, tm.getKey());
        Assert.True(g.shown("machine/body/tuto_capsule"));
        // Lets the turn finish, since the tap on the hole needs a capsule lying there to move the
        // tutorial on.
        g.host.Advance(1.2f);
        g.host.Tap("machine/body/hole");
        Assert.Equal(TutoManager.STEP_DIORAMA, tm.getKey());
    }

    [Fact]
    public void the_job_scenes_boost_label_is_emptied_at_start_up()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        // The layout holds a sample text, so an empty label is start-up's doing.
        var sample = g.runtime.Instantiate(g.runtime.Resources.LoadTemplate("UI/machine_alba_bottom")!, null);
        Assert.NotEqual("", sample.Find("ads/display")!.GetComponent<Text>()!.text);
        Assert.Equal("", g.text("InGameCanvas/bottom/alba/ads/display"));
        Assert.NotNull(g.host.Get("InGameCanvas/bottom/common/alba").GetComponent<Button>());
    }
}
