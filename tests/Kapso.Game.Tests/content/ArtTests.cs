/*
 * Checks the generated pictures and sounds from two sides. The first two tests read files already
 * lying in the content/Resources folder beside the test binaries, and the last runs the content
 * builder itself in a temporary folder. The toy test takes its expected names from the
 * repository's own catalogue, so a toy added there without pictures fails. The builder test copies
 * the repository's art sources but writes a catalogue with invented keys, so its result does not
 * hang on the shipped toys.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kapso.Game.Tests.content;

/// <summary>
/// The generated art and sounds: every toy of the catalogue has both frames in the output the
/// game loads, every sound cue is there in the format the audio layer reads, and the content
/// builder is incremental (a second run over unchanged sources writes nothing).
/// </summary>
public class ArtTests
{
    static readonly string RESOURCES = Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Kapso.sln. Above the drive's root
    /// Parent is null, which ends the loop and leads to the exception, so callers never get a null
    /// path.
    /// </summary>
    static string repoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kapso.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Lazily reads the json files of the catalogue folder and yields the entries of those that
    /// have a toy_list. A missing folder yields nothing and a missing machine_key becomes an empty
    /// string, but a toy without key throws. GetString returns ordinary strings, so they stay valid
    /// after the document is disposed.
    /// </summary>
    static IEnumerable<(string key, string machine)> catalogueToys(string contentDir)
    {
        var dir = Path.Combine(contentDir, "catalogue");
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.GetFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            if (!doc.RootElement.TryGetProperty("toy_list", out var list)) continue;
            foreach (var t in list.EnumerateArray())
                yield return (t.GetProperty("key").GetString()!, t.TryGetProperty("machine_key", out var m) ? m.GetString() ?? "" : "");
        }
    }

    [Fact]
    public void every_catalogue_toy_has_both_frames_and_the_fallback_exists()
    {
        // Each key stands for two files: cat_loaf asks for cat_loaf.png and cat_loaf_2.png.
        // Collecting the misses in a list lets one failure name several of them.
        var missing = catalogueToys(Path.Combine(repoRoot(), "content"))
            .SelectMany(t => new[] { t.key, t.key + "_2" })
            .Where(p => !File.Exists(Path.Combine(RESOURCES, "Img", "Toy", p + ".png")))
            .ToList();
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(RESOURCES, "Img", "Toy", "toy1.png")));
    }

    [Theory]
    [InlineData("layer_open")] [InlineData("confirm_layer_open")] [InlineData("coin_layer")] [InlineData("btn_ok")]
    [InlineData("btn_cancel")] [InlineData("bottom_msg")] [InlineData("get_coin")] [InlineData("use_coin")]
    [InlineData("gen_coin")] [InlineData("roulette")] [InlineData("capsule_click")] [InlineData("input_coin")]
    [InlineData("input_coin2")] [InlineData("refund")] [InlineData("handle_spin")] [InlineData("capsule_out")]
    [InlineData("capsule_open")] [InlineData("get_toy")] [InlineData("lv_up")] [InlineData("bgm")]
    public void every_cue_is_a_16_bit_mono_44k_wav(string cue)
    {
        // The fixed offsets below hold for the plain 44-byte header, where the data chunk directly
        // follows a 16-byte format chunk.
        var bytes = File.ReadAllBytes(Path.Combine(RESOURCES, "Sound", cue + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));       // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));       // mono
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        // Offset 40 holds the data length in bytes. At two bytes a sample, 88200 bytes make one
        // second, so a short cue may hold 4410 to 264600 bytes.
        double seconds = BitConverter.ToInt32(bytes, 40) / 2.0 / 44100;
        if (cue == "bgm") Assert.InRange(seconds, 30, 60);
        else Assert.InRange(seconds, 0.05, 3.0);
        // not silence: some sample reaches a tenth of full scale
        int peak = 0;
        // The cast to int comes before Math.Abs, which throws for the short value -32768. Testing
        // i + 1 keeps an odd last byte from being read as half a sample.
        for (int i = 44; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        Assert.True(peak > 3276, $"{cue} is nearly silent");
    }

    /// <summary>Runs the content builder twice over a small catalogue of its own (including a
    /// toy with no recipe and a capsule colour no palette names): the first run draws every
    /// picture the catalogue asks for, the second rewrites none of them.</summary>
    [Fact]
    public void the_builder_draws_what_the_catalogue_names_and_a_second_run_writes_nothing()
    {
        var root = repoRoot();
        var tmp = Directory.CreateTempSubdirectory("kapso-art-");
        try
        {
            var src = Path.Combine(tmp.FullName, "content");
            var outDir = Path.Combine(tmp.FullName, "out");
            copyDir(Path.Combine(root, "content", "art"), Path.Combine(src, "art"));
            Directory.CreateDirectory(Path.Combine(src, "catalogue"));
            // The values return in the file names expected below: mauve in cf_capsule_bg_mauve,
            // and zz_test with attic in zz_test_attic.
            File.WriteAllText(Path.Combine(src, "catalogue", "machine.json"),
                """{"machine_list":[{"key":"zz_test","level":1,"capsule_color":"mauve","is_diorama_support":true,"is_diorama_bg":true,"diorama_bg_key_list":["attic"]}]}""");
            File.WriteAllText(Path.Combine(src, "catalogue", "toy.json"),
                """{"toy_list":[{"key":"zz_one","machine_key":"zz_test","star":1},{"key":"zz_two","machine_key":"zz_test","star":5}]}""");
            File.WriteAllText(Path.Combine(src, "catalogue", "bm.json"), """{"bm_list":[{"type":"gcoin","name":"zz.pack","g_coin":500}]}""");
            File.WriteAllText(Path.Combine(src, "catalogue", "alba.json"), """{"alba_list":[{"key":"zz_job","use_ads":true}]}""");
            File.WriteAllText(Path.Combine(src, "catalogue", "attendance.json"), """{"att_list":[{"key":"d1","coin":10}]}""");

            ContentFiles.runBuilder(src, outDir);
            var res = Path.Combine(outDir, "Resources");
            foreach (var p in new[] { "Img/Toy/zz_one", "Img/Toy/zz_one_2", "Img/Toy/zz_two", "Img/Toy/zz_two_2", "Img/Toy/toy1",
                         "Img/Cover/zz_test", "Img/UI/cf_capsule_bg_mauve", "Img/UI/cf_capsule_fr_mauve", "Img/DioramaBg/zz_test_attic",
                         "Img/UI/zz.pack", "Img/Alba/zz_job", "Img/Alba/zz_job_boost", "Img/UI/star", "Img/Machine/handle" })
                Assert.True(File.Exists(Path.Combine(res, p + ".png")), $"{p} was not drawn");
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(res, "Img/Toy/zz_one.png")), File.ReadAllBytes(Path.Combine(res, "Img/Toy/zz_one_2.png")));

            // Write times are compared, not contents, so a file rewritten with the same bytes
            // counts as a change too.
            var before = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
            // the game's build names the folder with a trailing separator; it is the same folder
            ContentFiles.runBuilder(src, outDir + Path.DirectorySeparatorChar);
            var after = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
            // Comparing the names first catches added and removed files, and makes sure the lookup
            // by key on the next line finds an entry.
            Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
            Assert.Empty(before.Where(kv => after[kv.Key] != kv.Value).Select(kv => kv.Key));
        }
        finally { tmp.Delete(true); }
    }


    /// <summary>
    /// Copies files with their relative folders, creating each folder as needed; empty folders are
    /// not carried over. File.Copy does not overwrite, so the target must not hold the same files
    /// yet.
    /// </summary>
    static void copyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
