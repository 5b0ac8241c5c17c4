using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kapso.Content.Store;

/// <summary>
/// Writes OUT/store/price_formats.json: how each of the game's languages writes a price (the
/// culture's currency pattern and separators) and each currency of content/store/products.json
/// (its symbol and decimal digits), taken from .NET's culture data here at build time. The game
/// itself runs without culture data (invariant globalisation), so it formats prices from this
/// table. Without culture data on the build machine the table is empty and the game writes
/// prices as "USD 4.99".
/// </summary>
public sealed class PriceFormatStep : IBuildStep
{
    public string name => "price-formats";
    public int order => 40;

    public void run(string contentDir, string outDir)
    {
        string products = Path.Combine(contentDir, "store", "products.json");
        // A content folder without a store (a tool's trial catalogue) has no prices to write.
        if (!File.Exists(products)) return;
        var currencies = currenciesOf(products);
        var languages = Directory.Exists(Path.Combine(contentDir, "localization"))
            ? Directory.GetFiles(Path.Combine(contentDir, "localization"), "*.json")
                .Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(s => s, StringComparer.Ordinal).ToList()
            : new List<string>();

        var table = build(languages, currencies);
        string text = table.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string target = Path.Combine(outDir, "store", "price_formats.json");
        if (File.Exists(target) && File.ReadAllText(target) == text) return;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target + ".tmp", text);
        File.Move(target + ".tmp", target, overwrite: true);
        Console.WriteLine($"price-formats: {languages.Count} language(s), {currencies.Count} currenc(ies)");
    }

    static SortedSet<string> currenciesOf(string file)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        if (root.TryGetProperty("default_currency", out var d) && d.ValueKind == JsonValueKind.String) set.Add(d.GetString()!);
        if (root.TryGetProperty("currency_by_language", out var byLang) && byLang.ValueKind == JsonValueKind.Object)
            foreach (var p in byLang.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) set.Add(p.Value.GetString()!);
        if (root.TryGetProperty("products", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var product in list.EnumerateArray())
                if (product.TryGetProperty("prices", out var prices) && prices.ValueKind == JsonValueKind.Object)
                    foreach (var p in prices.EnumerateObject()) set.Add(p.Name);
        return set;
    }

    public static JsonObject build(IEnumerable<string> languages, IEnumerable<string> currencies)
    {
        var langs = new JsonObject();
        var curs = new JsonObject();
        CultureInfo[] specific;
        try { specific = CultureInfo.GetCultures(CultureTypes.SpecificCultures).OrderBy(c => c.Name, StringComparer.Ordinal).ToArray(); }
        catch (Exception) { specific = Array.Empty<CultureInfo>(); }
        if (specific.Length == 0)
        {
            Console.WriteLine("price-formats: this machine has no culture data; prices will show as currency codes");
            return new JsonObject { ["languages"] = langs, ["currencies"] = curs };
        }
        foreach (var lang in languages)
        {
            CultureInfo culture;
            try { culture = CultureInfo.CreateSpecificCulture(lang); }
            catch (CultureNotFoundException) { continue; }
            if (culture.Name.Length == 0) continue;
            var nf = culture.NumberFormat;
            var sizes = new JsonArray();
            foreach (var s in nf.CurrencyGroupSizes) sizes.Add(s);
            langs[lang] = new JsonObject
            {
                ["culture"] = culture.Name,
                ["positive_pattern"] = nf.CurrencyPositivePattern,
                ["decimal_separator"] = nf.CurrencyDecimalSeparator,
                ["group_separator"] = nf.CurrencyGroupSeparator,
                ["group_sizes"] = sizes,
            };
        }
        foreach (var code in currencies)
        {
            // The culture of the currency's home region when there is one (US for USD, KR for KRW),
            // else the first that uses it.
            CultureInfo? home = null, first = null;
            foreach (var c in specific)
            {
                RegionInfo region;
                try { region = new RegionInfo(c.Name); }
                catch (ArgumentException) { continue; }
                if (region.ISOCurrencySymbol != code) continue;
                first ??= c;
                if (code.StartsWith(region.TwoLetterISORegionName, StringComparison.Ordinal)) { home = c; break; }
            }
            var pick = home ?? first;
            if (pick == null) continue;
            curs[code] = new JsonObject
            {
                ["symbol"] = new RegionInfo(pick.Name).CurrencySymbol,
                ["digits"] = pick.NumberFormat.CurrencyDecimalDigits,
            };
        }
        return new JsonObject { ["languages"] = langs, ["currencies"] = curs };
    }
}
