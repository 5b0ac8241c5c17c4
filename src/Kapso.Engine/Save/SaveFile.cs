using System.Buffers;
using System.Globalization;

namespace Kapso.Engine;

/// <summary>Where a save file lives and how it is encrypted.</summary>
public sealed class SaveFileOptions
{
    public SaveFileOptions(string path, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(password);
        Path = System.IO.Path.GetFullPath(path);
        Password = password;
    }

    /// <summary>The save file.</summary>
    public string Path { get; }
    /// <summary>The password of the envelope. Never logged: <see cref="SaveFile.Open"/> registers it with the log as a secret.</summary>
    public string Password { get; }
    /// <summary>The file operations (tests give one that fails at a chosen step).</summary>
    public SaveDisk Disk { get; init; } = SaveDisk.Real;
    /// <summary>How often a read that fails for the disk's sake (not for the content) is tried before giving up.</summary>
    public int ReadAttempts { get; init; } = 3;
    /// <summary>The previous good copy, kept beside the file ("NAME.bak").</summary>
    public string PreviousPath => Path + ".bak";
    public string Folder => System.IO.Path.GetDirectoryName(Path)!;
    public string TemporaryPath => System.IO.Path.Combine(Folder, "." + System.IO.Path.GetFileName(Path) + ".tmp");
    public string PreviousTemporaryPath => System.IO.Path.Combine(Folder, "." + System.IO.Path.GetFileName(PreviousPath) + ".tmp");

    public override string ToString() => Path;
}

/// <summary>What opening a save file found.</summary>
public enum SaveOpenOutcome
{
    /// <summary>No save file (and no previous copy): an empty document, a new game.</summary>
    New,
    /// <summary>The save file read.</summary>
    Loaded,
    /// <summary>The save file was unreadable and moved aside; the previous good copy was loaded.</summary>
    RecoveredPrevious,
    /// <summary>The save file (and the previous copy, if any) were unreadable and moved aside: an empty document.</summary>
    StartedOver,
    /// <summary>
    /// The save could not be read and was left where it is: the disk refused the read, or neither
    /// the save nor its previous copy decrypts (a changed password). The document is empty and the
    /// file is never written over in this run; the next start tries again.
    /// </summary>
    LeftUnread,
}

/// <summary>The opened file and how it went, so the game can tell the player.</summary>
public sealed class SaveOpenResult
{
    internal SaveOpenResult(SaveFile file, SaveOpenOutcome outcome, IReadOnlyList<string> movedAside, string? problem, IReadOnlyList<string> repairs)
    {
        File = file;
        Outcome = outcome;
        MovedAside = movedAside;
        Problem = problem;
        Repairs = repairs;
    }

    public SaveFile File { get; }
    public SaveOpenOutcome Outcome { get; }
    /// <summary>The dated names unreadable files were moved to (they are never deleted).</summary>
    public IReadOnlyList<string> MovedAside { get; }
    /// <summary>Why the save file could not be read (for the developer log), or null.</summary>
    public string? Problem { get; }
    /// <summary>What reading had to mend in a save that did load (one line each; already logged).</summary>
    public IReadOnlyList<string> Repairs { get; }
    /// <summary>True when the player lost the state of the save file and should be told.</summary>
    public bool IsRecovery => Outcome is SaveOpenOutcome.RecoveredPrevious or SaveOpenOutcome.StartedOver;
}

/// <summary>
/// The encrypted save-file package: a typed key-value <see cref="SaveDocument"/> over one file.
/// <see cref="Open"/> reads and decrypts the file once; the game stages values into the document
/// and <see cref="Write"/> puts the whole document on disk.
/// </summary>
/// <remarks>
/// Writing never leaves a half-written save: the new content goes to a temporary file that is
/// flushed to disk, the save file it replaces gets a second name as the previous good copy, and
/// only then is the temporary file renamed over the save file and the folder flushed. At every
/// moment the save file and a previous copy are on disk. A write whose content equals the file
/// on disk is skipped, so the previous copy is always the previous distinct save. An unreadable
/// file is never deleted: it is moved aside under a dated name, and the previous copy is tried
/// before starting over. A file the disk would not let us read is left alone.
/// </remarks>
public sealed class SaveFile
{
    readonly DevLog? log;
    readonly SaveDisk disk;
    readonly object writeGate = new();
    // The plain document now on disk (as written, or as read and re-serialised): a write of the same content is skipped.
    byte[]? onDisk;

    SaveFile(SaveFileOptions options, DevLog? log, SaveDocument document, bool readOnly)
    {
        Options = options;
        this.log = log;
        disk = options.Disk;
        Document = document;
        IsReadOnly = readOnly;
    }

    public SaveFileOptions Options { get; }
    public string Path => Options.Path;
    public SaveDocument Document { get; private set; }
    /// <summary>The save on disk could not be read in this run, so it is never written over.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Runs after the temporary file is on disk and before it replaces the save file (tests simulate failures here).</summary>
    internal Action<string>? beforeCommit;

    // ---- opening ------------------------------------------------------------------------------

    /// <summary>
    /// Opens the document over the file. Reading is tolerant: what can be read is loaded, and
    /// each entry that had to be dropped or mended is one line in the result's repairs (and the
    /// log). <paramref name="check"/> may mend the decrypted document further, adding its own
    /// lines, or throw when the game cannot use it at all; such a file counts as unreadable like
    /// one that does not decrypt or parse. Order: the save file; when it is unreadable it is moved
    /// aside and the previous good copy is tried (also when the save file is missing but a previous
    /// copy exists, as after a recovery that was not yet saved); otherwise an empty document.
    /// A file that cannot be read for the disk's sake, or a save and previous copy that both fail
    /// to decrypt, are left where they are and the file is opened read-only. Never throws for a
    /// bad file; the outcome says what happened.
    /// </summary>
    public static SaveOpenResult Open(SaveFileOptions options, DevLog? log = null, Action<SaveDocument, List<string>>? check = null)
    {
        log?.AddSecret(options.Password);
        var disk = options.Disk;
        var movedAside = new List<string>();

        var main = Read(options, options.Path, check);
        if (main.kind == ReadKind.Read) return Loaded(options, log, main, SaveOpenOutcome.Loaded, movedAside, null);
        if (main.kind == ReadKind.CannotRead) return LeftUnread(options, log, $"the save {options.Path} cannot be read: {main.problem}");
        if (main.kind != ReadKind.Missing) log?.Warn($"save file {options.Path} unreadable: {main.problem}");

        var previous = Read(options, options.PreviousPath, check);
        if (previous.kind == ReadKind.CannotRead)
            return LeftUnread(options, log, $"the previous save copy {options.PreviousPath} cannot be read: {previous.problem}");
        if (main.kind == ReadKind.DoesNotDecrypt && previous.kind == ReadKind.DoesNotDecrypt)
            // Both made with another password, most likely: moving them aside would lose them for good once the password is set back.
            return LeftUnread(options, log, $"neither the save nor its previous copy decrypts (has the save password changed?): {main.problem}");

        string? problem = main.kind == ReadKind.Missing ? null : main.problem;
        if (main.kind != ReadKind.Missing) MoveAside(disk, options.Path, movedAside, log);
        if (previous.kind == ReadKind.Read)
        {
            log?.Warn($"save loaded from the previous copy {options.PreviousPath}");
            return Loaded(options, log, previous, SaveOpenOutcome.RecoveredPrevious, movedAside, problem ?? "the save file was missing");
        }
        if (previous.kind != ReadKind.Missing)
        {
            log?.Warn($"previous save copy {options.PreviousPath} unreadable: {previous.problem}");
            problem ??= previous.problem;
            MoveAside(disk, options.PreviousPath, movedAside, log);
        }

        var outcome = movedAside.Count > 0 ? SaveOpenOutcome.StartedOver : SaveOpenOutcome.New;
        if (outcome == SaveOpenOutcome.StartedOver) log?.Warn("no readable save: starting a new game");
        return new SaveOpenResult(new SaveFile(options, log, new SaveDocument(), false), outcome, movedAside, problem, Array.Empty<string>());
    }

    static SaveOpenResult Loaded(SaveFileOptions options, DevLog? log, ReadResult read, SaveOpenOutcome outcome, List<string> movedAside, string? problem)
    {
        var file = new SaveFile(options, log, read.document!, false);
        foreach (var line in read.repairs) log?.Warn("save: " + line);
        // Only a file read exactly as it is counts as the content on disk: a mended one is written at the first save.
        if (outcome == SaveOpenOutcome.Loaded && read.repairs.Count == 0) file.onDisk = read.document!.ToUtf8();
        return new SaveOpenResult(file, outcome, movedAside, problem, read.repairs);
    }

    static SaveOpenResult LeftUnread(SaveFileOptions options, DevLog? log, string problem)
    {
        log?.Error(problem + "; it is left as it is and not written over, and read again at the next start");
        return new SaveOpenResult(new SaveFile(options, log, new SaveDocument(), true), SaveOpenOutcome.LeftUnread, Array.Empty<string>(), problem, Array.Empty<string>());
    }

    /// <summary>A save file over an empty document, reading nothing (the maintenance tools write with it).</summary>
    public static SaveFile CreateEmpty(SaveFileOptions options, DevLog? log = null)
    {
        log?.AddSecret(options.Password);
        return new SaveFile(options, log, new SaveDocument(), false);
    }

    enum ReadKind { Missing, Read, CannotRead, DoesNotDecrypt, DoesNotParse }

    readonly record struct ReadResult(ReadKind kind, SaveDocument? document, string? problem, List<string> repairs);

    static ReadResult Read(SaveFileOptions options, string path, Action<SaveDocument, List<string>>? check)
    {
        var repairs = new List<string>();
        var disk = options.Disk;
        switch (disk.KindOf(path))
        {
            case SaveEntryKind.None: return new(ReadKind.Missing, null, null, repairs);
            case SaveEntryKind.Folder: return new(ReadKind.CannotRead, null, "it is a folder, not a file", repairs);
        }
        byte[] bytes;
        int attempt = 1;
        while (true)
        {
            try { bytes = disk.ReadAll(path); break; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Too many open files, a busy network disk, a permission: the content may be fine.
                if (attempt >= Math.Max(1, options.ReadAttempts)) return new(ReadKind.CannotRead, null, e.Message, repairs);
                Thread.Sleep(20 * attempt);
                attempt++;
            }
        }
        byte[] plain;
        try { plain = SaveEnvelope.Decrypt(bytes, options.Password); }
        catch (SaveUnreadableException e)
        {
            // Whole blocks whose padding does not check out is what another password gives; a
            // length that is not whole blocks is a damaged (cut) file.
            bool wholeBlocks = bytes.Length >= 32 && bytes.Length % 16 == 0;
            return new(wholeBlocks ? ReadKind.DoesNotDecrypt : ReadKind.DoesNotParse, null, e.Message, repairs);
        }
        // Another password turns the file into random bytes, and in about one file in 256 their
        // padding checks out all the same; such bytes do not begin as a document does.
        if (!BeginsAsDocument(plain))
            return new(ReadKind.DoesNotDecrypt, null, "the file does not decrypt (what it decrypts to does not begin as a save document)", repairs);
        try
        {
            var document = SaveDocument.Parse(plain, repairs);
            check?.Invoke(document, repairs);
            return new(ReadKind.Read, document, null, repairs);
        }
        catch (Exception e) { return new(ReadKind.DoesNotParse, null, e.Message, repairs); } // the game's own check refused it too
    }

    /// <summary>True when the bytes begin as a JSON object of entries: an optional byte order mark, "{", then a key or "}".</summary>
    internal static bool BeginsAsDocument(ReadOnlySpan<byte> plain)
    {
        if (plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF) plain = plain[3..];
        int i = 0;
        static bool space(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
        while (i < plain.Length && space(plain[i])) i++;
        if (i >= plain.Length || plain[i] != (byte)'{') return false;
        for (i++; i < plain.Length && space(plain[i]); i++) { }
        return i < plain.Length && plain[i] is (byte)'"' or (byte)'}';
    }

    static void MoveAside(SaveDisk disk, string path, List<string> movedAside, DevLog? log)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".unreadable-" + stamp;
        for (int n = 2; disk.KindOf(aside) != SaveEntryKind.None; n++) aside = path + ".unreadable-" + stamp + "-" + n;
        try
        {
            disk.MoveAside(path, aside);
            movedAside.Add(aside);
            log?.Warn($"unreadable save moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is; the next write keeps it as the previous copy, still not deleted.
            log?.Error($"unreadable save {path} could not be moved aside: {e.Message}");
        }
    }

    // ---- typed access -------------------------------------------------------------------------

    public bool HasKey(string key) => Document.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Document.GetInt(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0) => Document.GetLong(key, defaultValue);
    public string? GetString(string key) => Document.GetString(key);
    public void SetInt(string key, int value) => Document.SetInt(key, value);
    public void SetLong(string key, long value) => Document.SetLong(key, value);
    public void SetString(string key, string? value) => Document.SetString(key, value);
    public bool Remove(string key) => Document.Remove(key);

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole document to the file, atomically, keeping the file it replaces as the
    /// previous copy. Returns false when the file on disk already holds this content (nothing is
    /// written and the previous copy stays). Throws (IOException and the like) when the disk
    /// refuses; the save file and its previous copy on disk are then unchanged.
    /// </summary>
    public bool Write() => Commit(Snapshot());

    readonly ArrayBufferWriter<byte> plainBuffer = new(4096);

    /// <summary>
    /// The document's plain bytes as they are now (main thread: the document is not shared). The
    /// copy can then be committed on another thread while play goes on.
    /// </summary>
    public byte[] Snapshot()
    {
        plainBuffer.ResetWrittenCount();
        Document.WriteTo(plainBuffer);
        return plainBuffer.WrittenSpan.ToArray();
    }

    // A save rewrites a few hundred kilobytes; the encrypted buffer is kept between writes so that saving does not churn the heap.
    byte[] cipherBuffer = Array.Empty<byte>();

    /// <summary>
    /// Writes a snapshot's plain bytes as the file (any thread; one write at a time). False when
    /// the file on disk already holds them. Throws when the disk refuses, leaving the file and
    /// its previous copy as they were.
    /// </summary>
    public bool Commit(byte[] plain)
    {
        if (IsReadOnly) throw new InvalidOperationException($"the save {Path} could not be read at start, so it is not written over");
        lock (writeGate)
        {
            if (onDisk != null && plain.AsSpan().SequenceEqual(onDisk) && disk.KindOf(Path) == SaveEntryKind.File) return false;
            int needed = SaveEnvelope.EncryptedLength(plain.Length);
            if (cipherBuffer.Length < needed) cipherBuffer = new byte[Math.Max(needed, cipherBuffer.Length * 2)];
            int length = SaveEnvelope.EncryptTo(plain, Options.Password, cipherBuffer);
            WriteBytes(cipherBuffer.AsSpan(0, length));
            onDisk = plain;
            return true;
        }
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        string tmp = Options.TemporaryPath, previousTmp = Options.PreviousTemporaryPath;
        disk.CreateFolder(Options.Folder);
        bool keepPrevious = false;
        try
        {
            disk.WriteFlushed(tmp, bytes);
            beforeCommit?.Invoke(tmp);
            if (disk.KindOf(Path) == SaveEntryKind.File)
            {
                // The file being replaced is good: it was read at opening or written by us (an
                // unreadable one was moved aside). It gets a second name before it is replaced, and
                // becomes the previous copy only once the new save is in place.
                disk.LinkOrCopy(Path, previousTmp);
                keepPrevious = true;
            }
            disk.Replace(tmp, Path);
        }
        catch
        {
            foreach (var leftover in new[] { tmp, previousTmp })
                try { disk.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        if (keepPrevious)
        {
            try { disk.Replace(previousTmp, Options.PreviousPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The new save is in place; only the previous copy is older than it should be.
                log?.Warn($"save written, but its previous copy could not be renewed: {e.Message}");
                try { disk.Delete(previousTmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        try { disk.FlushFolder(Options.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is in place; only its name may not have reached the disk yet.
            log?.Warn($"save written, but its folder could not be flushed: {e.Message}");
        }
    }

    /// <summary>Deletes the save file and its previous copy; the document in memory stays as it is. Files moved aside are kept.</summary>
    public void Delete()
    {
        DeleteFiles(Options);
        lock (writeGate) onDisk = null;
    }

    public static void DeleteFiles(SaveFileOptions options)
    {
        foreach (var f in new[] { options.Path, options.PreviousPath, options.TemporaryPath, options.PreviousTemporaryPath })
            options.Disk.Delete(f);
    }

    // ---- plain text (maintenance) -------------------------------------------------------------

    /// <summary>
    /// The plain document of the file on disk (or of its previous copy), as it is stored. Null
    /// when the file does not exist; throws <see cref="SaveUnreadableException"/> when it does not
    /// decrypt or parse. Moves nothing.
    /// </summary>
    public static string? ReadPlainText(SaveFileOptions options, bool previousCopy = false)
    {
        string path = previousCopy ? options.PreviousPath : options.Path;
        switch (options.Disk.KindOf(path))
        {
            case SaveEntryKind.None: return null;
            case SaveEntryKind.Folder: throw new IOException($"{path} is a folder, not a save file");
        }
        var doc = SaveDocument.Parse(SaveEnvelope.Decrypt(options.Disk.ReadAll(path), options.Password));
        return doc.ToJson();
    }

    public string? ReadPlainText() => ReadPlainText(Options);

    /// <summary>
    /// Encrypts a plain document and writes it as the file (atomically, keeping the previous copy);
    /// the open document becomes that document. Throws <see cref="SaveUnreadableException"/> for a
    /// text that is not a plain document (nothing is written then).
    /// </summary>
    public void WritePlainText(string json)
    {
        var doc = SaveDocument.Parse(json);
        Commit(doc.ToUtf8());
        Document = doc;
    }
}
