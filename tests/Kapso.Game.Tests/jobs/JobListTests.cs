/*
 * Checks the job list that the UI manager fills at start-up from the catalogue. Jobs are laid out
 * in rows with the slots item_a and item_b, and an entry either enters its job or, as a shop link,
 * opens the shop. The row test stages its own catalogue before booting, while the others rely on
 * the positions in the game's own one. The list is opened by the lobby button or by
 * toggleAlbaList.
 */
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The job list: its rows, the empty slot, the shop's entry, opening and closing.</summary>
public class JobListTests
{
    /// <summary>
    /// Rows are half the active jobs, rounded up: 3 jobs need 2. The resting job must take no slot;
    /// counted in, it would turn 2 active jobs into 2 rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void active_jobs_fill_rows_of_two_and_an_odd_one_leaves_an_empty_slot(int active, int rows)
    {
        var jobs = Enumerable.Range(1, active).Select(i => JobsFixture.job("job" + i))
            .Append(JobsFixture.job("resting", active: false)).ToArray();
        using var staged = JobsFixture.stageJobs(jobs);
        using var game = new GameHost().celebrated().bootPastIntro();
        var content = game.host.Get(JobsFixture.LIST_CONTENT);
        Assert.Equal(rows, content.ChildCount);
        // Reads the slots row by row, so the order is checked as well; the empty slot has no
        // albaData and drops out.
        var listed = content.Children.SelectMany(r => new[] { r.Find("item_a")!, r.Find("item_b")! })
            .Select(e => e.GetComponent<AlbaListItem>()!).Where(e => e.albaData != null).Select(e => e.albaData!.key).ToList();
        Assert.Equal(Enumerable.Range(1, active).Select(i => "job" + i), listed);
        var last = content.GetChild(rows - 1).Find("item_b")!;
        if (active % 2 == 1)
        {
            Assert.False(last.Find("wrapper")!.ActiveSelf);
            Assert.False(last.GetComponent<Button>()!.enabled);
        }
        var rt = content.GetComponent<RectTransform>()!;
        // A row is a third of the scroll height, so the content grows with the rows.
        Assert.Equal(game.um.albaListScrollHeight / 3f * rows, rt.sizeDelta.Y, 2);
    }

    [Fact]
    public void the_lobby_button_opens_the_list_and_an_entry_enters_its_job()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        // Discards the sounds made so far, so layer_open must come from the tap below.
        game.takeSounds();
        game.host.Tap("InGameCanvas/bottom/common/alba");
        Assert.True(game.shown(JobsFixture.LIST));
        Assert.Contains("layer_open", game.takeSounds());
        Assert.Same(game.gm.resourceSpriteLoad("Img/Alba/roulette"), game.host.Get(JobsFixture.LIST_CONTENT + "/row1/item_a/wrapper/img").GetComponent<Image>()!.sprite);
        game.host.Tap(JobsFixture.LIST_CONTENT + "/row1/item_a");
        Assert.False(game.shown(JobsFixture.LIST));
        Assert.Same(game.roulette(), game.gm.getCurrentAlba());
        Assert.Equal("", game.warnings());
    }

    [Fact]
    public void the_shop_entry_opens_the_shop_and_switches_no_scene()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        // Starting at a machine makes a wrong switch to the lobby or a job visible.
        game.enter(game.firstLevelOneMachine());
        game.um.toggleAlbaList(true);
        var shop = game.host.Get(JobsFixture.LIST_CONTENT + "/row2/item_b").GetComponent<AlbaListItem>()!;
        Assert.True(shop.albaData!.is_shop_link);
        game.host.Tap(JobsFixture.LIST_CONTENT + "/row2/item_b");
        Assert.False(game.shown(JobsFixture.LIST));
        Assert.True(game.shown("LayeredCanvas/bm"));
        Assert.Equal(GameManager.SCENE_MACHINE, game.gm.currentSceneName);
        Assert.Null(game.gm.getCurrentAlba());
    }

    [Fact]
    public void the_back_key_and_the_close_button_close_the_list()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.um.toggleAlbaList(true);
        game.host.Key(Key.Back);
        Assert.False(game.shown(JobsFixture.LIST));
        // The list must use up the back key; otherwise the confirm dialog would open as well.
        Assert.False(game.shown("LayeredCanvas/confirm"));
        game.um.toggleAlbaList(true);
        game.host.Tap(JobsFixture.LIST + "/wrapper/back");
        Assert.False(game.shown(JobsFixture.LIST));
    }
}
