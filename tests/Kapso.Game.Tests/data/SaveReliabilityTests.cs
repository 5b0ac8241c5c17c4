/*
 * Runs the game past its intro and checks saving against a blocked file, an undecryptable file and
 * numbers beyond their range. Saving happens partly in the background, so the blocked-file test
 * advances the host's clock, waits for the pending save and steps the game before it looks at the
 * screen. What the player is told is read from the info window, and what was stored is read
 * straight from the file. The range tests set balances in memory or stage them in a save, then
 * check the corrected values.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.data;

/// <summary>The save store in the running game when the disk misbehaves or the save holds values out of range.</summary>
public sealed class SaveReliabilityTests
{
    const string INFO = "LayeredCanvas/info";

    /// <summary>
    /// Decrypts the file without going through the game, so it gives the stored balance even when
    /// the one in memory has moved on. It reads afresh on each call and needs an existing save.
    /// </summary>
    static int coinsOnDisk(GameHost game) =>
        SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(game.savePath), EncryptManager.DEFAULT_PW)).GetInt(SaveKeys.G_COIN);

    [Fact]
    public void a_save_the_disk_refuses_is_told_once_kept_and_tried_again()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        var gm = game.gm;
        // Makes sure a good save exists, whose balance is the baseline for the checks that follow.
        Assert.True(gm.saveData());
        int before = coinsOnDisk(game);
        // A folder under this name gets in the way of writing a new save, while the existing save
        // file itself is not touched.
        var blocker = Path.Combine(game.host.DataDir, "." + SaveStore.FILE_NAME + ".tmp");
        Directory.CreateDirectory(blocker);

        gm.changeGCoin(40);
        game.host.Advance(2.5f);
        // True does not mean the write succeeded: it is returned here although the file turns out
        // unchanged. The step after it lets the game show the notice.
        Assert.True(gm.waitForBackgroundSave());
        game.host.Step();
        var loc = game.runtime.Localization;
        Assert.True(game.shown(INFO));
        Assert.Equal(loc.Get("title_save_failed"), game.text(INFO + "/wrapper/content/title"));
        Assert.Equal(loc.Format("desc_save_failed", loc.Get("save_reason_in_the_way")), game.text(INFO + "/wrapper/content/bg/text"));
        Assert.StartsWith("Your progress can't be saved: a folder stands where the save file goes", game.text(INFO + "/wrapper/content/bg/text"));
        Assert.Contains(game.runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("save file not written"));
        // The failed attempt must leave the earlier save whole and readable.
        Assert.Equal(before, coinsOnDisk(game));

        // Tried again later; still failing, the player is not told a second time.
        game.host.Tap(INFO + "/wrapper/ok");
        // Goes one second past the retry interval so that another attempt falls due. The notice
        // was closed just before, so finding it hidden below means it was not opened again.
        game.host.Advance(GameManager.SAVE_RETRY_SECONDS + 1);
        Assert.True(gm.waitForBackgroundSave());
        game.host.Step();
        Assert.False(game.shown(INFO));
        Assert.Equal(before, coinsOnDisk(game));

        // The disk is mended: the next try writes what was kept in memory.
        Directory.Delete(blocker);
        game.host.Advance(GameManager.SAVE_RETRY_SECONDS + 1);
        Assert.True(gm.waitForBackgroundSave());
        // No further change was made since the first failure, so the added 40 can only come from
        // the balance kept in memory.
        Assert.Equal(before + 40, coinsOnDisk(game));
        Assert.Null(gm.saveFailureReason);
    }

    [Fact]
    public void a_save_that_cannot_be_read_is_told_and_not_written_over()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-unread-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A save made with another password (as after the password setting changed): it and its copy both fail to decrypt.
            Directory.CreateDirectory(dir);
            var other = new SaveFileOptions(Path.Combine(dir, SaveStore.FILE_NAME), "another password");
            var file = SaveFile.CreateEmpty(other);
            file.SetInt(SaveKeys.G_COIN, 4321); file.Write();
            // The second write turns the first into the previous copy. With a single write there
            // would be no unreadable copy to fall back on.
            file.SetInt(SaveKeys.G_COIN, 4322); file.Write();
            byte[] before = File.ReadAllBytes(other.Path);

            using (var game = new GameHost(dir).celebrated().bootPastIntro())
            {
                Assert.Equal(SaveOpenOutcome.LeftUnread, game.gm.saveOpenResult!.Outcome);
                var loc = game.runtime.Localization;
                Assert.True(game.shown(INFO));
                Assert.Equal(loc.Get("desc_save_unreadable"), game.text(INFO + "/wrapper/content/bg/text"));
                // Three occasions to write follow: the time after a changed balance, an explicit
                // save, which must return false, and quitting. The file has to match byte for byte
                // after them.
                game.gm.changeGCoin(5);
                game.host.Advance(3);
                Assert.False(game.gm.saveData());
                game.host.Quit();
            }
            Assert.Equal(before, File.ReadAllBytes(other.Path));
            // Unlike a damaged save, this one is not renamed and set aside either; it stays where
            // it was.
            Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// In plain int arithmetic the first row would wrap to -2147483249. The third row shows that a
    /// change may take a balance below zero and stops only at the smallest int; the last row is
    /// ordinary subtraction.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 400, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 400, int.MaxValue)]
    [InlineData(int.MinValue + 10, -400, int.MinValue)]
    [InlineData(1000, -400, 600)]
    public void balances_stop_at_the_largest_number_instead_of_wrapping(int balance, int change, int expected)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        // Assigned directly, because a negative balance staged in a save would be raised to zero
        // on loading.
        game.gm.currentGCoin = balance;
        game.gm.currentSCoin = balance;
        game.gm.changeGCoin(change);
        game.gm.changeSCoin(change);
        Assert.Equal(expected, game.gm.currentGCoin);
        Assert.Equal(expected, game.gm.currentSCoin);
    }

    [Fact]
    public void values_out_of_range_in_a_save_are_brought_into_range_and_logged()
    {
        using var game = new GameHost().celebrated().stageSave(f =>
        {
            f.SetInt(SaveKeys.LEVEL, 99);
            f.SetInt(SaveKeys.VIEW_LEVEL, 98);
            f.SetInt(SaveKeys.G_COIN, -50);
            f.SetInt(SaveKeys.S_COIN, -1);
            f.SetInt(SaveKeys.LEFT_AUTO, -3);
            f.SetString(SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[{\"machine_key\":\"m\",\"coin\":-30,\"is_first_open\":false}]}");
            f.SetString(SaveKeys.TOY_COLLECTION_STATUS, "{\"toy_collection_status_list\":[{\"machine_key\":\"m\",\"toy_collection_list\":[{\"toy_key\":\"t\",\"count\":-2}]}]}");
            f.SetString(SaveKeys.LAST_ALBA_STATUS, "{\"last_alba_status_list\":[{\"key\":\"j\",\"last_spin_coin\":-1,\"last_wallet_gcoin\":-9}]}");
        }).bootPastIntro();
        var gm = game.gm;
        // Both levels are cut to the last one there is, not reset to the first.
        Assert.Equal(gm.lastLevel, gm.currentLevel);
        Assert.Equal(gm.lastLevel, gm.currentViewLevel);
        Assert.Equal((0, 0, 0), (gm.currentGCoin, gm.currentSCoin, gm.leftAutoCount));
        Assert.Equal(0, gm.getLastMachineStatus("m")!.coin);
        // A toy count is raised to 1, whereas the negative coin values become 0.
        Assert.Equal(1, gm.toyCollectionStatus["m"].toy_collection_list[0].count);
        Assert.Equal((0, 0), (gm.lastAlbaStatuses["j"].last_spin_coin, gm.lastAlbaStatuses["j"].last_wallet_gcoin));
        var mended = game.runtime.Log.Recent.Where(e => e.Level == LogLevel.Warn && e.Message.StartsWith("save: ", StringComparison.Ordinal) && e.Message.Contains("out of range")).ToList();
        // One warning per corrected value: two levels, two balances, the auto count, the machine's
        // coin, the toy count and the two job amounts make nine. On a mismatch the messages found
        // are printed.
        Assert.True(mended.Count == 9, string.Join("\n", mended.Select(e => e.Message)));
        Assert.Contains(mended, e => e.Message.Contains("\"level\" 99"));
    }
}
