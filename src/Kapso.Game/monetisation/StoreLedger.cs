using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kapso.Engine;

namespace Kapso;

/// <summary>One payment the desktop store took.</summary>
public sealed class LedgerTransaction
{
    public const string PENDING = "pending";
    public const string COMPLETED = "completed";

    public string id { get; set; } = "";
    public string product { get; set; } = "";
    /// <summary>"pending" (paid, not yet finished by the game) or "completed".</summary>
    public string state { get; set; } = PENDING;
    /// <summary>When it was paid, UTC, ISO 8601.</summary>
    public string time { get; set; } = "";
}

public sealed class LedgerFile
{
    public int version { get; set; } = 1;
    public List<LedgerTransaction> transactions { get; set; } = new();
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(LedgerFile))]
internal partial class LedgerJson : JsonSerializerContext { }

/// <summary>
/// The desktop store's own record of every payment, as a phone store keeps it on its servers: a
/// JSON file in the data folder beside the save, never inside it, so a deleted save does not take
/// the player's non-consumables with it. Written atomically (temporary file, flushed, renamed)
/// with the previous copy kept as ".bak". An unreadable ledger is moved aside, never deleted; the
/// previous copy is tried, else the store starts empty.
/// </summary>
public sealed class StoreLedger
{
    public const string FILE_NAME = "store_ledger.json";

    readonly DevLog log;
    readonly List<LedgerTransaction> items = new();

    public StoreLedger(string path, DevLog log)
    {
        this.path = path;
        this.log = log;
    }

    public string path { get; }
    public string previousPath => path + ".bak";
    public IReadOnlyList<LedgerTransaction> transactions => items;
    /// <summary>Set when the ledger on disk could not be read and was moved aside (the dated name).</summary>
    public string? movedAside { get; private set; }

    public static StoreLedger load(string path, DevLog log)
    {
        var ledger = new StoreLedger(path, log);
        if (ledger.tryRead(path) || ledger.tryRead(ledger.previousPath)) return ledger;
        return ledger;
    }

    bool tryRead(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            var doc = JsonSerializer.Deserialize(File.ReadAllText(file), LedgerJson.Default.LedgerFile)
                ?? throw new JsonException("the ledger is empty (null)");
            items.Clear();
            foreach (var t in doc.transactions ?? new())
            {
                if (t == null || string.IsNullOrEmpty(t.id) || string.IsNullOrEmpty(t.product)
                    || (t.state != LedgerTransaction.PENDING && t.state != LedgerTransaction.COMPLETED))
                {
                    log.Warn($"store ledger {file}: an entry without id, product or a known state is left out");
                    continue;
                }
                if (find(t.id) != null)
                {
                    log.Warn($"store ledger {file}: transaction {t.id} is listed twice; the first is kept");
                    continue;
                }
                items.Add(t);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            items.Clear();
            moveAside(file, e.Message);
            return false;
        }
    }

    void moveAside(string file, string why)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = file + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = file + ".unreadable-" + stamp + "-" + n;
        try
        {
            File.Move(file, aside);
            movedAside = aside;
            log.Warn($"store ledger {file} is unreadable ({why}); moved to {aside}, the store starts without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"store ledger {file} is unreadable ({why}) and could not be moved aside: {e.Message}");
        }
    }

    public LedgerTransaction? find(string id)
    {
        foreach (var t in items)
            if (t.id == id) return t;
        return null;
    }

    /// <summary>Records a new payment as pending and writes the ledger; false (nothing recorded) when the disk refused.</summary>
    public LedgerTransaction? addPending(string productId, DateTime utcNow)
    {
        var t = new LedgerTransaction
        {
            id = "KSD." + Guid.NewGuid().ToString("N")[..20].ToUpperInvariant(),
            product = productId,
            state = LedgerTransaction.PENDING,
            time = utcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        };
        items.Add(t);
        if (write()) return t;
        items.Remove(t);
        return null;
    }

    /// <summary>Marks a pending payment completed and writes the ledger; false when it is unknown or the disk refused.</summary>
    public bool complete(string id)
    {
        var t = find(id);
        if (t == null) return false;
        if (t.state == LedgerTransaction.COMPLETED) return true;
        t.state = LedgerTransaction.COMPLETED;
        if (write()) return true;
        t.state = LedgerTransaction.PENDING;
        return false;
    }

    bool write()
    {
        try
        {
            var doc = new LedgerFile { transactions = new List<LedgerTransaction>(items) };
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(doc, LedgerJson.Default.LedgerFile), previousPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"store ledger not written to {path}: {e.Message}");
            return false;
        }
    }
}
