/*
 * Exercises SaveFile and SaveWriter over a disk whose steps can be made to throw. FaultyDisk notes
 * the name of each step and fails on request before the real work is done, and on() hands it to
 * SaveFile through the options. The tests then judge the result from the folder itself, by
 * decrypting the save and its previous copy with plain file reads or by opening them again over
 * the real disk. Each test case works in a temporary folder of its own, made in the constructor
 * and deleted in Dispose.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests.Save;

/// <summary>
/// The save file over a disk that fails at a chosen step of a write or a read: whatever fails,
/// a readable save with the progress of the last completed write stays on disk.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    const string PASSWORD = "pvoxtyelm!";
    readonly string dir = Path.Combine(Path.GetTempPath(), "kapso-savefault-" + Guid.NewGuid().ToString("N"));
    readonly DevLog log = new(null, toStandardError: false);

    public SaveFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A cleanup that ends in an IOException is ignored, so it cannot turn a passing test into
        // a failed one; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A disk that throws at one named step, a given number of times.</summary>
    sealed class FaultyDisk : SaveDisk
    {
        /// <summary>
        /// Null lets every step through, because no step name equals it.
        /// </summary>
        public string? failAt;
        /// <summary>
        /// Counts down with each throw. At the default the chosen step goes on failing until failAt
        /// changes; a value of 2 lets the third call through.
        /// </summary>
        public int failures = int.MaxValue;
        public readonly List<string> steps = new();

        /// <summary>
        /// The name is recorded before the decision to throw, so failed attempts are counted too.
        /// The overrides call this ahead of the base method, which means a failing step has not
        /// touched the disk.
        /// </summary>
        void step(string name)
        {
            steps.Add(name);
            if (name != failAt || failures <= 0) return;
            failures--;
            throw name == "read" ? new IOException("Too many open files") : new IOException($"No space left on device (at {name})");
        }

        protected override FileStream Create(string path) { step("open"); return base.Create(path); }
        protected override void Write(FileStream file, ReadOnlySpan<byte> bytes) { step("write"); base.Write(file, bytes); }
        protected override void Flush(FileStream file) { step("flush"); base.Flush(file); }
        public override void LinkOrCopy(string from, string to) { step("link"); base.LinkOrCopy(from, to); }
        /// <summary>
        /// Two renames go through this one method and are told apart by their target: a name ending
        /// in .bak is the previous copy, anything else the save itself. Without the split a test
        /// could not fail one and let the other pass.
        /// </summary>
        public override void Replace(string from, string to) { step(to.EndsWith(".bak", StringComparison.Ordinal) ? "rename copy" : "rename"); base.Replace(from, to); }
        public override void FlushFolder(string folder) { step("flush folder"); base.FlushFolder(folder); }
        public override byte[] ReadAll(string path) { step("read"); return base.ReadAll(path); }
    }

    /// <summary>
    /// Three read attempts are what the read tests count on: two failures still end in a loaded
    /// save, a lasting failure does not.
    /// </summary>
    SaveFileOptions on(SaveDisk disk) => new(Path.Combine(dir, "encSaveData.sav"), PASSWORD) { Disk = disk, ReadAttempts = 3 };
    SaveFileOptions real => on(SaveDisk.Real);

    /// <summary>
    /// Goes around SaveFile and decrypts the raw file, so recovery during an open cannot hide a bad
    /// state. A missing or unreadable file throws and fails the test.
    /// </summary>
    int coinsOnDisk(bool previous = false) =>
        SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(previous ? real.PreviousPath : real.Path), PASSWORD)).GetInt("g_coin");

    /// <summary>
    /// These five steps run up to and including the rename that puts the new save in place, so a
    /// failure at one of them must change neither file.
    /// </summary>
    [Theory]
    [InlineData("open")]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("link")]
    [InlineData("rename")]
    public void a_write_that_fails_at_any_step_leaves_the_last_completed_save_and_its_copy(string step)
    {
        var disk = new FaultyDisk();
        var file = SaveFile.Open(on(disk), log).File;
        // Two completed writes leave 200 in the save and 100 in the previous copy; the amounts
        // differ so that mixing up the files would show.
        file.SetInt("g_coin", 100); file.Write();
        file.SetInt("g_coin", 200); file.Write();
        // TakeLast picks out the second write, since the list also holds earlier steps. The order
        // carries the guarantee: the new bytes are flushed before any rename, and the old save is
        // linked under another name before the rename replaces it.
        Assert.Equal(new[] { "open", "write", "flush", "link", "rename", "rename copy", "flush folder" }, disk.steps.TakeLast(7));

        disk.failAt = step;
        file.SetInt("g_coin", 300);
        Assert.Throws<IOException>(() => file.Write());

        Assert.Equal(200, coinsOnDisk());
        Assert.Equal(100, coinsOnDisk(previous: true));
        Assert.Empty(Directory.GetFiles(dir, ".*"));             // no temporary file is left behind
        Assert.Equal(SaveOpenOutcome.Loaded, SaveFile.Open(real).Outcome);

        disk.failAt = null;                                      // the disk recovers: the state was kept
        Assert.True(file.Write());
        Assert.Equal(300, coinsOnDisk());
        Assert.Equal(200, coinsOnDisk(previous: true));
    }

    /// <summary>
    /// The last number is the expected previous copy. If its rename fails, the older copy with 100
    /// remains; the folder flush comes after both renames, so by then the copy already holds 200.
    /// </summary>
    [Theory]
    [InlineData("rename copy", "could not be renewed", 100)]
    [InlineData("flush folder", "could not be flushed", 200)]
    public void a_step_after_the_new_save_is_in_place_is_a_warning_not_a_failed_save(string step, string warning, int previous)
    {
        var disk = new FaultyDisk();
        var file = SaveFile.Open(on(disk), log).File;
        file.SetInt("g_coin", 100); file.Write();
        file.SetInt("g_coin", 200); file.Write();
        disk.failAt = step;
        file.SetInt("g_coin", 300);
        Assert.True(file.Write());
        Assert.Equal(300, coinsOnDisk());
        Assert.Equal(previous, coinsOnDisk(previous: true)); // an older copy at worst, never none
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains(warning));
        Assert.Empty(Directory.GetFiles(dir, ".*"));
    }

    [Fact]
    public void a_read_that_fails_once_is_tried_again()
    {
        var file = SaveFile.Open(real, log).File;
        file.SetInt("g_coin", 100); file.Write();
        // Two failures against three attempts: the third read succeeds, which gives the count of 3
        // below.
        var disk = new FaultyDisk { failAt = "read", failures = 2 };
        var result = SaveFile.Open(on(disk), log);
        Assert.Equal(SaveOpenOutcome.Loaded, result.Outcome);
        Assert.Equal(100, result.File.GetInt("g_coin"));
        Assert.Equal(3, disk.steps.Count(s => s == "read"));
    }

    [Fact]
    public void a_save_that_cannot_be_read_is_left_where_it_is_and_never_written_over()
    {
        var file = SaveFile.Open(real, log).File;
        file.SetInt("g_coin", 100); file.Write();
        file.SetInt("g_coin", 200); file.Write();
        byte[] before = File.ReadAllBytes(real.Path);

        // With failures at its maximum all three attempts fail. A failing read says nothing about
        // the bytes, so the save is not treated as damaged: nothing is moved aside, the older copy
        // does not take its place, and the document is read-only so that its 5 cannot replace the
        // 200 on disk.
        var result = SaveFile.Open(on(new FaultyDisk { failAt = "read" }), log);

        Assert.Equal(SaveOpenOutcome.LeftUnread, result.Outcome);
        Assert.False(result.IsRecovery);
        Assert.True(result.File.IsReadOnly);
        Assert.Empty(result.MovedAside);
        Assert.Contains("Too many open files", result.Problem);
        result.File.SetInt("g_coin", 5);
        Assert.Throws<InvalidOperationException>(() => result.File.Write());
        Assert.Equal(before, File.ReadAllBytes(real.Path));
        Assert.Equal(200, SaveFile.Open(real).File.GetInt("g_coin")); // the next start reads it
    }

    [Fact]
    public void a_save_and_copy_that_both_fail_to_decrypt_are_a_changed_password_and_both_stay()
    {
        var file = SaveFile.Open(real, log).File;
        file.SetInt("g_coin", 100); file.Write();
        file.SetInt("g_coin", 200); file.Write();

        // Both files are intact and only the key differs. Handling them as damage would move good
        // saves aside, and the right password would then no longer find them.
        var result = SaveFile.Open(new SaveFileOptions(real.Path, "another password"), log);

        Assert.Equal(SaveOpenOutcome.LeftUnread, result.Outcome);
        Assert.Contains("password", result.Problem);
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        Assert.Equal(200, coinsOnDisk());
        Assert.Equal(100, coinsOnDisk(previous: true));
    }

    /// <summary>
    /// Envelopes of a save under <paramref name="password"/> whose padding happens to check out
    /// under PASSWORD too: about one random IV in 256 gives one, so the search is short and fixed.
    /// </summary>
    static IEnumerable<byte[]> envelopesThatPadUnderTheWrongPassword(byte[] plain, string password)
    {
        // The seed overwrites the first four bytes and the others never change, so each run meets
        // the same IVs in the same order and yields the same envelopes.
        var iv = new byte[SaveEnvelope.IV_SIZE];
        for (int seed = 0; ; seed++)
        {
            BitConverter.TryWriteBytes(iv, seed);
            var envelope = SaveEnvelope.Encrypt(plain, password, iv);
            byte[] wrong;
            try { wrong = SaveEnvelope.Decrypt(envelope, PASSWORD); }
            catch (SaveUnreadableException) { continue; }
            // Valid padding alone is not enough for this scenario: the decrypted bytes must also
            // fail to look like a document, or the file would not stand for a wrong password.
            Assert.False(SaveFile.BeginsAsDocument(wrong));
            yield return envelope;
        }
    }

    [Fact]
    public void another_passwords_save_whose_padding_checks_out_by_chance_still_counts_as_a_changed_password()
    {
        var plain = "{\"g_coin\":{\"type\":\"int\",\"value\":200}}"u8.ToArray();
        // The search has no end of its own; Take(2) is what stops it.
        var two = envelopesThatPadUnderTheWrongPassword(plain, "another password").Take(2).ToArray();
        File.WriteAllBytes(real.Path, two[0]);
        File.WriteAllBytes(real.PreviousPath, two[1]);

        var result = SaveFile.Open(real, log);

        Assert.Equal(SaveOpenOutcome.LeftUnread, result.Outcome);
        Assert.Empty(result.MovedAside);
        Assert.Equal(two[0], File.ReadAllBytes(real.Path));
        Assert.Equal(two[1], File.ReadAllBytes(real.PreviousPath));
        // Opening with the other password proves that the files were good all along and were left
        // in a usable state.
        Assert.Equal(200, SaveFile.Open(new SaveFileOptions(real.Path, "another password")).File.GetInt("g_coin"));
    }

    [Fact]
    public void a_folder_where_the_save_should_be_is_named_and_left_alone()
    {
        Directory.CreateDirectory(real.Path);
        var result = SaveFile.Open(real, log);
        Assert.Equal(SaveOpenOutcome.LeftUnread, result.Outcome);
        Assert.Contains("folder", result.Problem);
        Assert.True(Directory.Exists(real.Path));
    }

    [Fact]
    public void the_writer_thread_coalesces_a_burst_and_reports_each_outcome()
    {
        var disk = new FaultyDisk();
        var file = SaveFile.Open(on(disk), log).File;
        using var writer = new SaveWriter(file);
        for (int i = 1; i <= 20; i++)
        {
            file.SetInt("g_coin", i);
            writer.Post(file.Snapshot());
        }
        // The disk may be checked only once the writer is idle; before that a write could still be
        // under way and an older amount be found.
        Assert.True(writer.WaitIdle());
        Assert.Equal(20, coinsOnDisk());
        Assert.InRange(disk.steps.Count(s => s == "rename"), 1, 3); // the burst took a write or two, not twenty
        // Taking the result also clears it: the whole burst leaves one outcome to collect, and the
        // next call gives null.
        Assert.False(writer.TakeResult()!.Value.Failed);
        Assert.Null(writer.TakeResult());

        // A failure on the writer thread does not come out of Post or WaitIdle. It is kept as a
        // value in the result, and the save with 20 stays in place.
        disk.failAt = "flush";
        file.SetInt("g_coin", 21);
        writer.Post(file.Snapshot());
        Assert.True(writer.WaitIdle());
        var failed = writer.TakeResult()!.Value;
        Assert.True(failed.Failed);
        Assert.IsType<IOException>(failed.Failure);
        Assert.Equal(20, coinsOnDisk());
    }
}
