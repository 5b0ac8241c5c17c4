/*
 * Boots the game in a headless host and compares its state and visible screens with what was
 * prepared beforehand. A test stages its catalogue, save file or preference first and calls boot
 * afterwards, because boot is the step that reads them. The tests then go through the game
 * manager, the scene objects, the log or the files on disk to see the outcome. They cover a first
 * start, the return to the last machine, saving on the way to the background, recovery from a
 * damaged save, camera fitting, frame rate and the intro tap.
 */
using Kapso.Engine;
using Kapso;

namespace Kapso.Game.Tests.core;

/// <summary>The real main scene, booted in the headless host.</summary>
public class StartUpTests
{
    [Fact]
    public void first_start_shows_the_lobby_of_level_1_with_the_starting_balances_behind_the_intro()
    {
        using var game = new GameHost();
        game.boot();
        var gm = GameManager.getGm();
        Assert.True(gm.isInitDone);
        Assert.Equal(1, gm.currentLevel);
        Assert.Equal(1, gm.currentViewLevel);
        Assert.Equal(gm.startGCoin, gm.currentGCoin);
        Assert.Equal(gm.startSCoin, gm.currentSCoin);
        Assert.True(game.host.Get("lobby").ActiveSelf);
        Assert.False(game.host.Get("machine").ActiveSelf);
        Assert.True(game.host.Get("ScreenCanvas/intro").ActiveSelf);
        Assert.False(game.host.Get("ScreenCanvas/loading_screen").ActiveSelf);
        Assert.Equal(UIManager.plain(gm.startGCoin), game.text("InGameCanvas/top/common/money/gcoin/value"));
        Assert.DoesNotContain(game.host.Runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }
}

public class RestoreTests
{
    /// <summary>
    /// Builds one catalogue entry whose price and toys follow from its arguments: machine("b3", 2)
    /// costs 20 and holds the toys b3_t1 and b3_t2.
    /// </summary>
    static (string key, int level, int price, (string, int)[] toys) machine(string key, int level) => (key, level, 10 * level, new[] { (key + "_t1", 1), (key + "_t2", 2) });

    /// <summary>
    /// The order matters: among the level 2 machines b1, b2 and b3 stand at positions 0, 1 and 2,
    /// and the card index expected for b3 is worked out from that.
    /// </summary>
    static StagedCatalogue twoLevels() => new StagedCatalogue().Machines(
        machine("a1", 1), machine("a2", 1), machine("b1", 2), machine("b2", 2), machine("b3", 2));

    [Fact]
    public void the_third_machine_of_viewed_level_2_is_card_3_and_its_scene_comes_back()
    {
        // Declared before the host, so it is disposed after it and the staged catalogue outlasts
        // the running game.
        using var catalogue = twoLevels();
        using var game = new GameHost();
        game.stageSave(f =>
        {
            f.SetInt(SaveKeys.LEVEL, 2);
            f.SetInt(SaveKeys.VIEW_LEVEL, 2);
            f.SetString(SaveKeys.LAST_MACHINE_KEY, "b3");
            f.SetInt(SaveKeys.IS_LAST_MACHINE_SCENE, 1);
        });
        game.boot();
        Assert.Equal(3, game.gm.lastMachineIndex);      // position 2 plus the card back to level 1
        Assert.True(game.shown("machine"));
        Assert.False(game.shown("lobby"));
        Assert.Equal("b3", game.gm.lastMachineKey);
    }

    /// <summary>
    /// Each row spoils one of the two conditions for going back to a machine and leaves the other
    /// intact, so neither the key nor the scene flag is enough alone.
    /// </summary>
    [Theory]
    [InlineData("gone", 1)]    // a machine taken out of the catalogue
    [InlineData("b3", 0)]      // left from the lobby
    public void the_lobby_is_shown_when_the_last_machine_is_gone_or_was_not_the_last_scene(string key, int machineScene)
    {
        using var catalogue = twoLevels();
        using var game = new GameHost();
        game.stageSave(f =>
        {
            f.SetInt(SaveKeys.LEVEL, 2);
            f.SetInt(SaveKeys.VIEW_LEVEL, 2);
            f.SetString(SaveKeys.LAST_MACHINE_KEY, key);
            f.SetInt(SaveKeys.IS_LAST_MACHINE_SCENE, machineScene);
        });
        game.boot();
        Assert.True(game.shown("lobby"));
        Assert.False(game.shown("machine"));
        Assert.Equal(-1, game.gm.lastMachineIndex); // a found card was scrolled to and used up
    }

    [Fact]
    public void going_to_the_background_writes_the_save_and_a_kill_keeps_the_last_written_file()
    {
        using var catalogue = twoLevels();
        // The test owns this folder, because the save has to be read after the host is disposed;
        // the random suffix keeps runs apart, and the finally block removes it.
        var dataDir = Path.Combine(Path.GetTempPath(), "kapso-bg-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(dataDir))
            {
                game.boot();
                game.gm.changeGCoin(-40);
                game.gm.getMachineStatus("a1").coin = 20;
                game.host.Background();
                game.gm.changeGCoin(-100); // never written: the run is killed without another save
            }
            var doc = SaveFile.Open(new SaveFileOptions(Path.Combine(dataDir, SaveStore.FILE_NAME), EncryptManager.DEFAULT_PW)).File;
            // 260 is a balance of 300 less the 40 spent before going to the background. Had the
            // later change of 100 reached the disk, this would read 160.
            Assert.Equal(260, doc.GetInt(SaveKeys.G_COIN));
            Assert.Contains("\"a1\"", doc.GetString(SaveKeys.LAST_MACHINE_STATUS));
            // Holds when the key is absent and also when it is present without a1_t1; the key is
            // tested first, so the text is only searched if there is one.
            Assert.False(doc.HasKey(SaveKeys.TOY_COLLECTION_STATUS) && doc.GetString(SaveKeys.TOY_COLLECTION_STATUS)!.Contains("a1_t1"));
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void an_unreadable_save_is_set_aside_the_previous_copy_loads_and_the_player_is_told()
    {
        using var catalogue = twoLevels();
        using var game = new GameHost();
        game.stageSave(f => f.SetInt(SaveKeys.G_COIN, 111));
        game.stageSave(f => f.SetInt(SaveKeys.G_COIN, 222));   // the first write is now the previous copy
        // Only the current file is overwritten, so the copy holding 111 stays intact. The 222 is
        // lost with the damaged file, which is why 111 is expected after boot.
        File.WriteAllBytes(game.savePath, new byte[] { 1, 2, 3, 4, 5 });
        game.boot();
        Assert.Equal(111, game.gm.currentGCoin);
        Assert.Single(Directory.GetFiles(game.host.DataDir, SaveStore.FILE_NAME + ".unreadable-*"));
        Assert.True(game.shown("LayeredCanvas/info"));
        Assert.Equal(game.runtime.Localization.Get("title_save_problem"), game.text("LayeredCanvas/info/wrapper/content/title"));
    }
}

public class ScreenAndPacingTests
{
    /// <summary>
    /// The expected values are fractions of the window. At 1080 x 2340 a 9:16 picture is 1920 high:
    /// 1920 / 2340 = 0.8205, and half the rest, 0.0897, lies below it. At 1536 x 2048 it is 1152
    /// wide: 0.75 of the width, with 0.125 on either side. 1080 x 1920 is already 9:16 and fills
    /// the window.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 0.0897f, 1f, 0.8205f)]
    [InlineData(1536, 2048, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    public void the_cameras_fit_9_16_and_refit_when_the_window_changes(int w, int h, float x, float y, float width, float height)
    {
        using var game = new GameHost();
        game.boot();
        // Resized after boot on purpose: a fit made only at start-up would fail here.
        game.runtime.SetScreenSize(w, h);
        foreach (var cam in new[] { game.gm.mainCamera!, game.gm.uiCamera! })
        {
            Assert.Equal(x, cam.viewport.x, 3);
            Assert.Equal(y, cam.viewport.y, 3);
            Assert.Equal(width, cam.viewport.width, 3);
            Assert.Equal(height, cam.viewport.height, 3);
        }
    }

    /// <summary>
    /// Null stands for a preference that was never stored, and must give the same 60 as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(1, 45)]
    [InlineData(0, 60)]
    [InlineData(null, 60)]
    public void the_frame_rate_follows_the_battery_preference(int? battery, int fps)
    {
        using var game = new GameHost();
        // Written before boot, and skipped for null so that the key stays unset.
        if (battery is int b) { game.runtime.Prefs.SetInt("config_battery", b); }
        game.boot();
        Assert.Equal(fps, game.runtime.TargetFrameRate);
        Assert.False(game.runtime.VSync);
    }

    [Fact]
    public void a_tap_on_the_intro_within_its_first_second_does_nothing()
    {
        using var game = new GameHost();
        game.boot(2.2f);
        Assert.True(game.shown("ScreenCanvas/intro"));
        game.host.Tap("ScreenCanvas/intro");
        Assert.True(game.shown("ScreenCanvas/intro"));
        // One more second makes the same tap count. Without this second half, a tap that never
        // reached the intro would pass the test too.
        game.host.Advance(1f);
        game.host.Tap("ScreenCanvas/intro");
        Assert.False(game.shown("ScreenCanvas/intro"));
        Assert.True(game.shown("ScreenCanvas/fade"));
    }
}
