/*
 * Checks how the game manager moves into and out of the job scene. Entering a job remembers the
 * scene and machine left behind, and the back button uses that memory through the lobby or machine
 * it names. The memory is lastSceneBeforeAlba and lastMachineKeyBeforeAlba, while getCurrentAlba
 * is null whenever no job runs. Other tests cover jobs that cannot be entered and saved values
 * that have to be corrected on loading.
 */
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.jobs;

/// <summary>Entering and leaving the job scene: where back leads, the bars, and jobs that cannot be entered.</summary>
public class JobSceneTests
{
    [Fact]
    public void a_job_entered_from_the_lobby_goes_back_to_the_lobby()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        Assert.Equal(GameManager.SCENE_ALBA, game.gm.currentSceneName);
        Assert.Same(game.roulette(), game.gm.getCurrentAlba());
        Assert.True(game.shown("alba/roulette"));
        Assert.True(game.shown(JobsFixture.BACK));
        Assert.False(game.shown("InGameCanvas/center"));
        game.host.Tap(JobsFixture.BACK);
        Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
        Assert.Null(game.gm.getCurrentAlba());
        Assert.False(game.host.Get("alba/roulette").ActiveSelf);
        Assert.Equal("", game.warnings());
    }

    /// <summary>
    /// Entering a job clears currentMachine, so the way back depends on the remembered scene and
    /// key.
    /// </summary>
    [Fact]
    public void from_a_machine_through_two_jobs_back_returns_to_that_machine()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        var machine = game.firstLevelOneMachine();
        game.enter(machine);
        game.enterJob("roulette");
        Assert.Null(game.gm.currentMachine);
        Assert.Equal(0, game.gm.isLastMachineScene);
        // Moving on to a second job keeps the scene left before the first.
        game.enterJob("bitcoin");
        // If the second job overwrote this with the job scene, back would lead to a job instead of
        // the machine.
        Assert.Equal(GameManager.SCENE_MACHINE, game.gm.lastSceneBeforeAlba);
        game.host.Tap(JobsFixture.BACK);
        Assert.Equal(GameManager.SCENE_MACHINE, game.gm.currentSceneName);
        Assert.Equal(machine, game.gm.currentMachine?.key);
    }

    /// <summary>
    /// The same folder serves both games. A job is not resumed: the next game starts in the lobby
    /// with the job node off, but lastMachineKey still names the machine left.
    /// </summary>
    [Fact]
    public void quitting_in_a_job_starts_the_next_game_in_the_lobby_at_the_machine_left()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-jobs-" + Guid.NewGuid().ToString("N"));
        string machine;
        using (var game = new GameHost(dir).celebrated().bootPastIntro())
        {
            machine = game.firstLevelOneMachine();
            game.enter(machine);
            game.enterJob("pickup");
            game.host.Quit();
        }
        using (var game = new GameHost(dir).boot())
        {
            Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
            Assert.Null(game.gm.getCurrentAlba());
            Assert.False(game.host.Get("alba/pickup").ActiveSelf);
            Assert.Equal(machine, game.gm.lastMachineKey);
            Assert.Equal(GameManager.SCENE_LOBBY, game.gm.lastSceneBeforeAlba);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void back_goes_to_the_lobby_when_the_machine_left_is_gone()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enter(game.firstLevelOneMachine());
        game.enterJob("roulette");
        // Puts in a key that matches no machine, so the return finds nothing to enter and must
        // fall back to the lobby.
        game.gm.lastMachineKeyBeforeAlba = "no_such_machine";
        game.gm.backToBeforeAlbaScene();
        Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
    }

    [Fact]
    public void a_key_that_names_no_job_stops_the_job_and_keeps_the_scene()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        // The running job is stopped before the unknown key is given up on, so the scene name
        // stays SCENE_ALBA with no current job; the key appears in the warnings.
        game.gm.switchToAlbaScene("nobody");
        Assert.Null(game.gm.getCurrentAlba());
        Assert.False(game.host.Get("alba/roulette").ActiveSelf);
        Assert.Equal(GameManager.SCENE_ALBA, game.gm.currentSceneName);
        Assert.Contains("nobody", game.warnings());
    }

    /// <summary>
    /// Unlike the back button, the back key goes to the lobby even when the job was entered from a
    /// machine.
    /// </summary>
    [Fact]
    public void the_back_key_leaves_a_job_for_the_lobby()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enter(game.firstLevelOneMachine());
        game.enterJob("roulette");
        game.host.Key(Key.Back);
        Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
        Assert.Null(game.gm.getCurrentAlba());
    }

    [Fact]
    public void a_job_without_videos_has_no_boost_button_and_no_refresh()
    {
        using var staged = JobsFixture.stageJobs(JobsFixture.job("roulette", useAds: false));
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        Assert.False(game.shown(JobsFixture.BOOST_BUTTON));
        // Without videos there is no boost time to refresh, so no refresh routine may be left
        // running. Opening the panel by a direct call is ignored too.
        Assert.Null(game.um.updateShowAdsTextCr);
        game.um.toggleAlbaFever(true);
        Assert.False(game.shown(JobsFixture.FEVER));
    }

    [Fact]
    public void a_job_the_catalogue_lacks_is_left_out_with_one_note()
    {
        // The scene still has a roulette node, but this catalogue does not list it. The job stays
        // uninitialised and cannot be entered, while start-up must still finish.
        using var staged = JobsFixture.stageJobs(JobsFixture.job("somewhere_else"));
        using var game = new GameHost().celebrated().bootPastIntro();
        var notes = game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn && e.Message.Contains("roulette")).ToList();
        Assert.Single(notes);
        Assert.False(game.roulette().isInitAbs);
        game.gm.switchToAlbaScene("roulette");
        Assert.Null(game.gm.getCurrentAlba());
        Assert.True(game.gm.isInitDone);
    }

    /// <summary>
    /// The values -40, -1 and -3 are raised to 0 on loading. A cool-down of 0 means the boost is
    /// available, which the last assertion confirms.
    /// </summary>
    [Fact]
    public void saved_negative_cool_downs_and_spins_read_as_none()
    {
        using var game = new GameHost();
        game.stageSave(f => f.SetString(SaveKeys.LAST_ALBA_STATUS,
            """{"last_alba_status_list":[{"key":"roulette","last_access_time":"2026-01-01 10:00:00","rest_ads_delay_time":-40,"rest_scoin_delay_time":-1,"last_spin_coin":-3}]}"""));
        game.celebrated().bootPastIntro();
        var s = game.gm.getLastAlbaStatus("roulette");
        Assert.Equal((0, 0, 0), (s.rest_ads_delay_time, s.rest_scoin_delay_time, s.last_spin_coin));
        Assert.True(game.roulette().isAdsBoostAvailable());
    }
}
