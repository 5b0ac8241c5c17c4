using System.Globalization;
using System.Text.Json;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Writes a price for the player's language ("$4.99", "₩5,900"). The game runs without culture
/// data, so the content build takes each language's currency pattern and each currency's symbol
/// and decimals from .NET's culture data into "store/price_formats.json"; this reads that table.
/// A language or currency the table lacks is written with the currency's code ("USD 4.99").
/// </summary>
public sealed class PriceFormat
{
    public const string FILE = "price_formats.json";

    sealed class Language
    {
        public int positive_pattern { get; set; }
        public string decimal_separator { get; set; } = ".";
        public string group_separator { get; set; } = ",";
        public int[] group_sizes { get; set; } = { 3 };
    }

    sealed class Currency
    {
        public string symbol { get; set; } = "";
        public int digits { get; set; } = 2;
    }

    sealed class Table
    {
        public Dictionary<string, Language> languages { get; set; } = new();
        public Dictionary<string, Currency> currencies { get; set; } = new();
    }

    static readonly JsonSerializerOptions OPTIONS = new() { PropertyNameCaseInsensitive = true };

    readonly Table table;

    PriceFormat(Table table) => this.table = table;

    public static PriceFormat empty() => new(new Table());

    public static PriceFormat parse(string json) => new(JsonSerializer.Deserialize<Table>(json, OPTIONS) ?? new Table());

    /// <summary>The table of the content folder; an empty one (with a warning) when it is missing or broken.</summary>
    public static PriceFormat load(string storeDir, DevLog log)
    {
        string file = Path.Combine(storeDir, FILE);
        try { return parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"price formats not read from {file} ({e.Message}); prices are written with currency codes");
            return empty();
        }
    }

    /// <summary>The amount in the currency's minor units, written for the language.</summary>
    public string format(long minorUnits, string currency, string language)
    {
        int digits = table.currencies.TryGetValue(currency, out var cur) ? Math.Clamp(cur.digits, 0, 4) : 2;
        decimal amount = minorUnits / (decimal)Math.Pow(10, digits);
        if (cur == null || !table.languages.TryGetValue(language, out var lang))
            return currency + " " + amount.ToString("N" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var nf = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        nf.CurrencySymbol = cur.symbol;
        nf.CurrencyDecimalDigits = digits;
        nf.CurrencyDecimalSeparator = lang.decimal_separator;
        nf.CurrencyGroupSeparator = lang.group_separator;
        nf.CurrencyGroupSizes = lang.group_sizes is { Length: > 0 } sizes ? sizes : new[] { 3 };
        nf.CurrencyPositivePattern = Math.Clamp(lang.positive_pattern, 0, 3);
        return amount.ToString("C", nf);
    }
}
