/*
 * Boots the game in a GameHost and checks content against what the code asks of it. One test
 * instantiates and destroys each template in turn, one reads the log after the intro for warnings,
 * and one builds picture paths from fixed names and catalogue keys and looks them up. Each gathers
 * its problems in a list and asserts at the end, so one run reports them together.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.content;

/// <summary>
/// The contract between code and content: every template loads, the main scene boots without a
/// missing path, and the resource paths the code builds exist for the whole catalogue.
/// </summary>
public class SceneContractTests
{
    static string resourcesRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    /// <summary>
    /// Turns files into the names LoadTemplate takes: relative to Resources, with forward slashes,
    /// and without the five characters of ".yaml", so UI/row.yaml becomes UI/row. Ordinal sorting
    /// keeps the order the same on different machines.
    /// </summary>
    static IEnumerable<string> templates() =>
        Directory.EnumerateFiles(resourcesRoot, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resourcesRoot, f).Replace(Path.DirectorySeparatorChar, '/')[..^5])
            .OrderBy(p => p, StringComparer.Ordinal);

    [Fact]
    public void every_template_loads_and_instantiates()
    {
        using var game = new GameHost();
        game.boot();
        var failures = new List<string>();
        foreach (var path in templates())
        {
            try
            {
                var template = game.runtime.Resources.LoadTemplate(path);
                if (template == null) { failures.Add(path + ": not found"); continue; }
                var instance = game.runtime.Instantiate(template, game.host.Get("LayeredCanvas"));
                // Stepping with the instance in place lets problems that appear only once it runs
                // surface; the step after Destroy comes before the next template is added to the
                // same canvas.
                game.host.Step();
                instance.Destroy();
                game.host.Step();
            }
            catch (ContentException e) { failures.Add(e.Message); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void the_main_scene_boots_without_a_missing_path_or_resource()
    {
        using var game = new GameHost().bootPastIntro();
        // Any entry at Warn or above fails the test, whatever its subject, so a new warning during
        // boot breaks it.
        var problems = game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void the_pictures_the_code_names_exist_for_the_whole_catalogue()
    {
        using var game = new GameHost();
        game.boot();
        var gm = game.gm;
        var missing = new List<string>();
        // Records a missing picture instead of failing at once. Paths have no file extension.
        void need(string path) { if (!game.runtime.Resources.Exists(path, ResourceKind.Picture)) missing.Add(path); }
        foreach (var p in new[] { "Img/Etc/coin_g", "Img/Etc/coin_s", "Img/UI/star", "Img/UI/star_empty", "Img/Toy/toy1",
                     "Img/UI/btn_yellow", "Img/UI/btn_green", "Img/UI/btn_red" }) need(p);
        for (int i = 1; i <= 4; i++) need("Img/UI/bg_capsule_" + i);
        foreach (var c in new[] { "blue", "green", "yellow", "purple", "red" }) need("Img/UI/layer_bg_" + c);
        foreach (var m in gm.getMachineList())
        {
            need("Img/Cover/" + m.key);
            need("Img/UI/cf_capsule_bg_" + m.capsule_color);
            need("Img/UI/cf_capsule_fr_" + m.capsule_color);
            // A machine without a diorama list needs no such pictures. Otherwise machine "k" with
            // background "bg1" needs Img/DioramaBg/k_bg1.
            foreach (var bg in m.diorama_bg_key_list ?? Array.Empty<string>()) need($"Img/DioramaBg/{m.key}_{bg}");
            // Each toy needs two pictures, the plain key and the key with "_2".
            foreach (var t in m.all_toy_key) { need("Img/Toy/" + t); need("Img/Toy/" + t + "_2"); }
        }
        foreach (var b in gm.getBmList()) need("Img/UI/" + b.name);
        foreach (var a in gm.getAlbaList()) { need("Img/Alba/" + a.key); need("Img/Alba/" + a.key + "_boost"); }
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }
}
