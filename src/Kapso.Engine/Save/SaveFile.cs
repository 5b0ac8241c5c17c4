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
    /// <summary>The previous good copy, kept beside the file ("NAME.bak").</summary>
    public string PreviousPath => Path + ".bak";
    internal string TemporaryPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, "." + System.IO.Path.GetFileName(Path) + ".tmp");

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
}

/// <summary>The opened file and how it went, so the game can tell the player.</summary>
public sealed class SaveOpenResult
{
    internal SaveOpenResult(SaveFile file, SaveOpenOutcome outcome, IReadOnlyList<string> movedAside, string? problem)
    {
        File = file;
        Outcome = outcome;
        MovedAside = movedAside;
        Problem = problem;
    }

    public SaveFile File { get; }
    public SaveOpenOutcome Outcome { get; }
    /// <summary>The dated names unreadable files were moved to (they are never deleted).</summary>
    public IReadOnlyList<string> MovedAside { get; }
    /// <summary>Why the save file could not be read (for the developer log), or null.</summary>
    public string? Problem { get; }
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
/// flushed to disk and then renamed over the save file, and the save file it replaces is kept
/// beside it as the previous good copy. An unreadable file is never deleted: it is moved aside
/// under a dated name, and the previous copy is tried before starting over.
/// </remarks>
public sealed class SaveFile
{
    readonly DevLog? log;

    SaveFile(SaveFileOptions options, DevLog? log, SaveDocument document)
    {
        Options = options;
        this.log = log;
        Document = document;
    }

    public SaveFileOptions Options { get; }
    public string Path => Options.Path;
    public SaveDocument Document { get; private set; }

    /// <summary>Runs after the temporary file is on disk and before it replaces the save file (tests simulate failures here).</summary>
    internal Action<string>? beforeCommit;

    // ---- opening ------------------------------------------------------------------------------

    /// <summary>
    /// Opens the document over the file. <paramref name="validate"/> may check the decrypted
    /// document further and throw when the game cannot use it; such a file counts as unreadable
    /// like one that does not decrypt or parse. Order: the save file; when it is unreadable it
    /// is moved aside and the previous good copy is tried (also when the save file is missing but
    /// a previous copy exists, as after a recovery that was not yet saved); otherwise an empty
    /// document. Never throws for a bad file; the outcome says what happened.
    /// </summary>
    public static SaveOpenResult Open(SaveFileOptions options, DevLog? log = null, Action<SaveDocument>? validate = null)
    {
        log?.AddSecret(options.Password);
        var movedAside = new List<string>();
        string? problem = null;

        bool mainExists = File.Exists(options.Path);
        if (mainExists)
        {
            if (TryRead(options.Path, options.Password, validate, out var doc, out problem))
                return new SaveOpenResult(new SaveFile(options, log, doc), SaveOpenOutcome.Loaded, movedAside, null);
            log?.Warn($"save file {options.Path} unreadable: {problem}");
            MoveAside(options.Path, movedAside, log);
        }

        if (File.Exists(options.PreviousPath))
        {
            if (TryRead(options.PreviousPath, options.Password, validate, out var doc, out var previousProblem))
            {
                log?.Warn($"save loaded from the previous copy {options.PreviousPath}");
                return new SaveOpenResult(new SaveFile(options, log, doc), SaveOpenOutcome.RecoveredPrevious, movedAside, problem ?? "the save file was missing");
            }
            log?.Warn($"previous save copy {options.PreviousPath} unreadable: {previousProblem}");
            problem ??= previousProblem;
            MoveAside(options.PreviousPath, movedAside, log);
        }

        var outcome = movedAside.Count > 0 ? SaveOpenOutcome.StartedOver : SaveOpenOutcome.New;
        if (outcome == SaveOpenOutcome.StartedOver) log?.Warn("no readable save: starting a new game");
        return new SaveOpenResult(new SaveFile(options, log, new SaveDocument()), outcome, movedAside, problem);
    }

    /// <summary>A save file over an empty document, reading nothing (the maintenance tools write with it).</summary>
    public static SaveFile CreateEmpty(SaveFileOptions options, DevLog? log = null)
    {
        log?.AddSecret(options.Password);
        return new SaveFile(options, log, new SaveDocument());
    }

    static bool TryRead(string path, string password, Action<SaveDocument>? validate, out SaveDocument document, out string? problem)
    {
        document = null!;
        try
        {
            document = SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(path), password));
            validate?.Invoke(document);
            problem = null;
            return true;
        }
        catch (SaveUnreadableException e) { problem = e.Message; }
        catch (IOException e) { problem = "cannot read it (" + e.Message + ")"; }
        catch (UnauthorizedAccessException e) { problem = "cannot read it (" + e.Message + ")"; }
        catch (Exception e) { problem = e.Message; } // the game's own check refused it
        return false;
    }

    static void MoveAside(string path, List<string> movedAside, DevLog? log)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".unreadable-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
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
    /// previous copy. Throws (IOException and the like) when the disk refuses; the save file on
    /// disk is then unchanged.
    /// </summary>
    public void Write() => WriteDocument(Document);

    // A save rewrites a few hundred kilobytes; the plain and encrypted buffers are kept between
    // writes so that saving does not churn the heap.
    readonly ArrayBufferWriter<byte> plainBuffer = new(4096);
    byte[] cipherBuffer = Array.Empty<byte>();

    void WriteDocument(SaveDocument doc)
    {
        plainBuffer.ResetWrittenCount();
        doc.WriteTo(plainBuffer);
        int needed = SaveEnvelope.EncryptedLength(plainBuffer.WrittenCount);
        if (cipherBuffer.Length < needed) cipherBuffer = new byte[Math.Max(needed, cipherBuffer.Length * 2)];
        int length = SaveEnvelope.EncryptTo(plainBuffer.WrittenSpan, Options.Password, cipherBuffer);
        WriteBytes(cipherBuffer.AsSpan(0, length));
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        string tmp = Options.TemporaryPath;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Options.Path)!);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeCommit?.Invoke(tmp);
            if (File.Exists(Options.Path))
            {
                // The file being replaced is good: it was read at opening or written by us (an
                // unreadable one was moved aside). On Linux File.Replace links it to the backup
                // name and renames the new file over it, so the save file is never missing.
                File.Replace(tmp, Options.Path, Options.PreviousPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, Options.Path);
            }
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes the save file and its previous copy; the document in memory stays as it is. Files moved aside are kept.</summary>
    public void Delete() => DeleteFiles(Options);

    public static void DeleteFiles(SaveFileOptions options)
    {
        foreach (var f in new[] { options.Path, options.PreviousPath, options.TemporaryPath })
            if (File.Exists(f)) File.Delete(f);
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
        if (!File.Exists(path)) return null;
        var doc = SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(path), options.Password));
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
        WriteDocument(doc);
        Document = doc;
    }
}
