/*
 * Takes SaveFile through the life of a save in a real folder: first open, write, reopen, damage,
 * recovery, plain-text editing and deletion. Most tests build their state with writeSave, and two
 * calls leave the second amount in the save and the first in the previous copy. A test then spoils
 * a file, often through damage, and opens again, reading from the outcome, MovedAside and Problem
 * what the recovery did. The test framework constructs the class anew for each case, so the
 * folder, options and log are never shared between cases.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests.Save;

/// <summary>The save file on disk: atomic writes, the previous copy, and recovery from unreadable files.</summary>
public sealed class SaveFileTests : IDisposable
{
    const string PASSWORD = "pvoxtyelm!";
    readonly string dir = Path.Combine(Path.GetTempPath(), "kapso-save-" + Guid.NewGuid().ToString("N"));
    readonly SaveFileOptions options;
    readonly DevLog log = new(null, toStandardError: false);

    public SaveFileTests()
    {
        Directory.CreateDirectory(dir);
        options = new SaveFileOptions(Path.Combine(dir, "encSaveData.sav"), PASSWORD);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An exception thrown by validate makes the document count as unreadable. Null is passed on as
    /// null rather than wrapped, because the wrapper would call it.
    /// </summary>
    SaveOpenResult open(Action<SaveDocument>? validate = null) => SaveFile.Open(options, log, validate == null ? null : (doc, _) => validate(doc));

    /// <summary>
    /// Opens the save afresh each time, so the write starts from what is on disk. Successive calls
    /// need different amounts: an unchanged document is not written, and no previous copy would
    /// appear.
    /// </summary>
    void writeSave(int gCoin)
    {
        var file = open().File;
        file.SetInt("g_coin", gCoin);
        file.Write();
    }

    /// <summary>
    /// The wildcard after .sav also takes in what was moved aside from the previous copy, so one
    /// test finds two files here.
    /// </summary>
    string[] movedAsideFiles() => Directory.GetFiles(dir, "encSaveData.sav*.unreadable-*");

    [Fact]
    public void no_file_opens_an_empty_document()
    {
        var result = open();
        Assert.Equal(SaveOpenOutcome.New, result.Outcome);
        Assert.False(result.IsRecovery);
        Assert.Equal(0, result.File.Document.Count);
        Assert.False(File.Exists(options.Path)); // opening writes nothing
    }

    [Fact]
    public void a_write_reads_back_and_keeps_the_previous_copy()
    {
        writeSave(100);
        // The first write replaces nothing, so there is no earlier save to keep.
        Assert.False(File.Exists(options.PreviousPath));
        byte[] first = File.ReadAllBytes(options.Path);

        var result = open();
        Assert.Equal(SaveOpenOutcome.Loaded, result.Outcome);
        Assert.Equal(100, result.File.GetInt("g_coin"));
        result.File.SetInt("g_coin", 250);
        result.File.Write();

        // The copy is the old file itself, byte for byte. Encrypting 100 again would draw another
        // IV and give different bytes.
        Assert.Equal(first, File.ReadAllBytes(options.PreviousPath));
        Assert.Equal(250, open().File.GetInt("g_coin"));
        Assert.Empty(Directory.GetFiles(dir, ".*tmp*"));
    }

    [Fact]
    public void an_unchanged_document_is_not_written_again_so_the_previous_copy_stays_the_previous_save()
    {
        // Write returns false when the document matches what is on disk. Writing it anyway would
        // put the same progress in both files and lose the earlier save.
        var file = open().File;
        file.SetString("last_machine_key", "cat");
        Assert.True(file.Write());
        byte[] first = File.ReadAllBytes(options.Path);
        Assert.False(file.Write()); // the quit confirmation saves, then quitting saves again
        Assert.Equal(first, File.ReadAllBytes(options.Path));
        Assert.False(File.Exists(options.PreviousPath));

        file.SetString("last_machine_key", "dog");
        Assert.True(file.Write());
        byte[] second = File.ReadAllBytes(options.Path);
        Assert.NotEqual(first[..16], second[..16]); // a fresh IV for every write
        Assert.Equal(first, File.ReadAllBytes(options.PreviousPath));
        Assert.False(file.Write());
        Assert.Equal(first, File.ReadAllBytes(options.PreviousPath));

        // Opened again, the file as read counts as on disk; a deleted file is written again.
        var again = open().File;
        Assert.False(again.Write());
        // The document is still unchanged here, so matching content is not reason enough to skip a
        // write; the file has to exist as well.
        File.Delete(options.Path);
        Assert.True(again.Write());
        Assert.Equal("dog", open().File.GetString("last_machine_key"));
    }

    public static TheoryData<string> damages => new() { "truncated", "garbled", "empty", "wrong password" };

    /// <summary>
    /// Spoils only the save and never the previous copy, so a test that wants both unreadable must
    /// overwrite the copy itself.
    /// </summary>
    static void damage(string how, SaveFileOptions options)
    {
        byte[] bytes = File.ReadAllBytes(options.Path);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(options.Path, bytes[..(bytes.Length / 2)]); break;
            case "garbled":
                // Starting at 16 leaves the IV, which is also the salt, as it was. The key still
                // comes out right and only the encrypted blocks are wrong.
                for (int i = 16; i < bytes.Length; i++) bytes[i] ^= 0x5A;
                File.WriteAllBytes(options.Path, bytes);
                break;
            case "empty": File.WriteAllBytes(options.Path, Array.Empty<byte>()); break;
            // A whole envelope that another password would open. Since the previous copy still
            // decrypts with the right one, this file counts as damaged; only when both fail that
            // way are they left in place as a changed password.
            case "wrong password":
                var other = new SaveDocument();
                other.SetInt("g_coin", 999);
                File.WriteAllBytes(options.Path, SaveEnvelope.Encrypt(other.ToUtf8(), "another password"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(damages))]
    public void an_unreadable_save_is_moved_aside_and_the_previous_copy_loads(string how)
    {
        writeSave(100);
        writeSave(200); // 100 is now the previous copy
        damage(how, options);
        byte[] damaged = File.ReadAllBytes(options.Path);

        var result = open();

        Assert.Equal(SaveOpenOutcome.RecoveredPrevious, result.Outcome);
        Assert.True(result.IsRecovery);
        Assert.Equal(100, result.File.GetInt("g_coin"));
        Assert.False(File.Exists(options.Path));
        // Single also checks the other side: the good previous copy was not moved.
        var aside = Assert.Single(result.MovedAside);
        Assert.Equal(damaged, File.ReadAllBytes(aside)); // never deleted, byte for byte
        Assert.NotNull(result.Problem);

        // The next write puts a save file back and leaves the good previous copy alone.
        result.File.Write();
        Assert.Equal(SaveOpenOutcome.Loaded, open().Outcome);
        // Opens the previous copy as a save in its own right. Had the write after the recovery
        // renewed it, the 100 could have been replaced.
        Assert.Equal(100, SaveFile.Open(new SaveFileOptions(options.PreviousPath, PASSWORD)).File.GetInt("g_coin"));
    }

    [Fact]
    public void with_no_readable_copy_the_game_starts_over_and_both_files_are_kept()
    {
        writeSave(100);
        writeSave(200);
        damage("truncated", options);
        // Ten bytes cannot hold even the IV, so this is not a pair of whole envelopes under
        // another password. Both files are moved aside and the game starts over, instead of ending
        // in LeftUnread.
        File.WriteAllText(options.PreviousPath, "not a save");

        var result = open();

        Assert.Equal(SaveOpenOutcome.StartedOver, result.Outcome);
        Assert.Equal(0, result.File.Document.Count);
        Assert.Equal(2, result.MovedAside.Count);
        Assert.Equal(2, movedAsideFiles().Length);
        Assert.False(File.Exists(options.Path));
        Assert.False(File.Exists(options.PreviousPath));
    }

    [Fact]
    public void a_recovery_not_yet_saved_recovers_again_on_the_next_start()
    {
        writeSave(100);
        writeSave(200);
        damage("garbled", options);
        // This first open already moves the damaged save aside. The second finds only the previous
        // copy and must still report a recovery, not a new game, with nothing left to move.
        Assert.Equal(SaveOpenOutcome.RecoveredPrevious, open().Outcome);
        // Killed before saving: the save file is gone, the previous copy still there.
        var again = open();
        Assert.Equal(SaveOpenOutcome.RecoveredPrevious, again.Outcome);
        Assert.Equal(100, again.File.GetInt("g_coin"));
        Assert.Empty(again.MovedAside);
    }

    [Fact]
    public void a_document_the_caller_refuses_counts_as_unreadable()
    {
        writeSave(100);
        writeSave(-1);
        // The save with -1 decrypts and parses, so only the caller's check turns it down. The text
        // of its exception has to reach Problem, or nobody could tell why the older save was
        // loaded.
        var result = open(doc => { if (doc.GetInt("g_coin") < 0) throw new InvalidDataException("negative balance"); });
        Assert.Equal(SaveOpenOutcome.RecoveredPrevious, result.Outcome);
        Assert.Equal(100, result.File.GetInt("g_coin"));
        Assert.Contains("negative balance", result.Problem);
    }

    [Fact]
    public void a_failed_write_leaves_the_old_file_and_no_temporary_file()
    {
        writeSave(100);
        writeSave(200);
        byte[] before = File.ReadAllBytes(options.Path);
        byte[] previousBefore = File.ReadAllBytes(options.PreviousPath);

        var file = open().File;
        file.SetInt("g_coin", 300);
        // The hook receives the path of the temporary file after it is written and before it takes
        // the save's place. Throwing here stands for a failure at the last moment when the old
        // files are still untouched.
        file.beforeCommit = tmp =>
        {
            Assert.True(File.Exists(tmp)); // the new content is on disk, not yet in place
            throw new IOException("No space left on device");
        };

        Assert.Throws<IOException>(() => file.Write());
        Assert.Equal(before, File.ReadAllBytes(options.Path));
        Assert.Equal(previousBefore, File.ReadAllBytes(options.PreviousPath));
        Assert.Empty(Directory.GetFiles(dir, ".*"));
        Assert.Equal(200, open().File.GetInt("g_coin"));

        // The document still holds the change; a later write that succeeds saves it.
        file.beforeCommit = null;
        file.Write();
        Assert.Equal(300, open().File.GetInt("g_coin"));
    }

    [Fact]
    public void plain_text_reads_and_writes_the_file()
    {
        // No file gives null; a file that is there but cannot be decrypted throws, as the end of
        // this test shows.
        Assert.Null(SaveFile.ReadPlainText(options));
        writeSave(100);
        var plain = SaveFile.ReadPlainText(options)!;
        Assert.Contains("\"g_coin\"", plain);

        var file = open().File;
        file.WritePlainText(plain.Replace("100", "777"));
        // The text replaces the open document as well as the file. If the document kept 100, the
        // next write would undo the edit.
        Assert.Equal(777, file.GetInt("g_coin"));
        Assert.Equal(777, open().File.GetInt("g_coin"));
        Assert.Contains("100", SaveFile.ReadPlainText(options, previousCopy: true));

        byte[] before = File.ReadAllBytes(options.Path);
        // Well-formed JSON, but the value is a bare number where a save holds an object with type
        // and value. It is refused before anything changes, so both the file and the document keep
        // 777.
        Assert.Throws<SaveUnreadableException>(() => file.WritePlainText("{\"g_coin\":777}"));
        Assert.Equal(before, File.ReadAllBytes(options.Path));
        Assert.Equal(777, file.GetInt("g_coin"));

        damage("truncated", options);
        Assert.Throws<SaveUnreadableException>(() => SaveFile.ReadPlainText(options));
        Assert.True(File.Exists(options.Path)); // reading the text moves nothing
    }

    [Fact]
    public void delete_removes_the_save_and_its_copy_but_keeps_what_was_moved_aside()
    {
        writeSave(100);
        writeSave(200);
        // The save is now too short to be an envelope, so opening moves it aside and loads 100
        // from the previous copy.
        File.WriteAllText(options.Path, "damaged");
        var result = open();
        // The first write puts a save back beside the copy, giving Delete two files to remove. The
        // second has nothing new to save.
        result.File.Write();
        result.File.Write();

        result.File.Delete();

        Assert.False(File.Exists(options.Path));
        Assert.False(File.Exists(options.PreviousPath));
        Assert.Single(movedAsideFiles());
        Assert.Equal(100, result.File.GetInt("g_coin")); // the open document stays in memory
        Assert.Equal(SaveOpenOutcome.New, open().Outcome);
    }

    [Fact]
    public void the_password_never_reaches_the_log()
    {
        writeSave(100);
        File.WriteAllText(options.Path, "damaged");
        open();
        // Puts the password into a message outright, so the log's own masking is tested and not
        // only what SaveFile chooses to write.
        log.Warn("key material: " + PASSWORD);
        // Without this the check below would pass on an empty log.
        Assert.NotEmpty(log.Recent);
        Assert.All(log.Recent, e => Assert.DoesNotContain(PASSWORD, e.Message));
    }
}
