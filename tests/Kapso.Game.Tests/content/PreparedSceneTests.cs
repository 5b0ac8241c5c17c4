/*
 * Compares trees read from the prepared bundle with trees parsed directly from YAML, node by node
 * through assertSame. It runs over the built scenes and templates, then over a small temporary
 * content folder whose template is edited after its bundle was written. SceneFile.ReadPrepared
 * returning null is the signal that no prepared form matches, and the edit test follows that
 * through a headless host to see the YAML used instead. A last test gives ReadBundle damaged bytes
 * and expects null.
 */
using Kapso.Engine;
using YamlDotNet.RepresentationModel;

namespace Kapso.Game.Tests.content;

/// <summary>
/// The content build's prepared form of the scene and templates (prepared-yaml.bin): it must read
/// to exactly the tree the YAML parses to, and must be passed over once a file's text changed.
/// </summary>
public class PreparedSceneTests
{
    static string builtContent => Path.Combine(AppContext.BaseDirectory, "content");

    static IEnumerable<string> sceneFiles() =>
        new[] { "Scenes", "Resources" }.SelectMany(f => Directory.EnumerateFiles(Path.Combine(builtContent, f), "*.yaml", SearchOption.AllDirectories));

    static YamlMappingNode parse(string file)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(File.ReadAllText(file)));
        return (YamlMappingNode)stream.Documents[0].RootNode;
    }

    [Fact]
    public void everySceneAndTemplateReadsToTheTreeItsYamlParsesTo()
    {
        var files = sceneFiles().ToList();
        // Without a minimum, an almost empty output folder would let the loop pass while comparing
        // next to nothing.
        Assert.True(files.Count > 50, $"only {files.Count} scene and template files under {builtContent}");
        foreach (var file in files)
        {
            var prepared = SceneFile.ReadPrepared(builtContent, file);
            Assert.True(prepared != null, $"{file} has no prepared form that matches it");
            assertSame(parse(file), prepared!, Path.GetRelativePath(builtContent, file));
        }
    }

    [Fact]
    public void aFileEditedSinceTheBuildIsReadFromItsYaml()
    {
        // The random part keeps simultaneous runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "kapso-prepared-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Resources", "UI"));
            string template(string label) => $"root:\n  name: row\n  components:\n    - type: RectTransform\n  children:\n    - name: {label}\n";
            var file = Path.Combine(root, "Resources", "UI", "row.yaml");
            File.WriteAllText(file, template("label"));
            // An entry joins the path relative to the content root, with forward slashes, a hash
            // of the text and the encoded tree. The hash is taken from the same text as the file
            // holds, so the entry matches until the file is edited.
            File.WriteAllBytes(Path.Combine(root, PreparedYaml.FILE_NAME),
                PreparedYaml.WriteBundle(new[] { ("Resources/UI/row.yaml", PreparedYaml.Hash(template("label")), PreparedYaml.Encode(template("label"))) }));
            // Shows that the entry does match at first; otherwise the null after the edit could
            // merely mean that the path was never found.
            Assert.NotNull(SceneFile.ReadPrepared(root, file));

            // Edited after the build: the prepared form no longer counts, and the game sees the edit.
            File.WriteAllText(file, template("title"));
            Assert.Null(SceneFile.ReadPrepared(root, file));
            using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
            var row = host.Runtime.Resources.LoadTemplate("UI/row");
            // The bundle still holds "label", so "title" can only have come from the edited YAML.
            Assert.Equal("title", Assert.Single(row!.Def.Children).Name);
        }
        finally
        {
            // A folder that cannot be deleted for an IOException must not replace the test's own
            // result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void aDamagedPreparedFileIsNotRead()
    {
        var good = PreparedYaml.WriteBundle(new[] { ("Scenes/A.yaml", PreparedYaml.Hash("a: 1\n"), PreparedYaml.Encode("a: 1\n")) });
        // The intact bundle is read first, so the null for the cut copy is due to the three
        // missing bytes.
        Assert.NotNull(PreparedYaml.ReadBundle(good));
        Assert.Null(PreparedYaml.ReadBundle(good[..^3]));
        Assert.Null(PreparedYaml.ReadBundle(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));
    }

    /// <summary>
    /// Walks both trees in step and fails at the first difference. The message gives the file and
    /// the wanted node's line and column; where stays the file's path throughout the recursion.
    /// </summary>
    static void assertSame(YamlNode want, YamlNode got, string where)
    {
        string at = $"{where}:{want.Start.Line}:{want.Start.Column}";
        Assert.True(want.GetType() == got.GetType(), $"{at}: {got.GetType().Name} instead of {want.GetType().Name}");
        // Positions count as part of the tree: equal values placed at another line or column still
        // fail.
        Assert.True(want.Start.Equals(got.Start) && want.End.Equals(got.End), $"{at}: placed at {got.Start}-{got.End} instead of {want.Start}-{want.End}");
        Assert.True(want.Tag.Equals(got.Tag) && want.Anchor.Equals(got.Anchor), $"{at}: tag or anchor differs");
        // The type check above is what makes the casts in these cases valid.
        switch (want)
        {
            case YamlScalarNode s:
                var gs = (YamlScalarNode)got;
                Assert.True(s.Value == gs.Value && s.Style == gs.Style, $"{at}: '{gs.Value}' ({gs.Style}) instead of '{s.Value}' ({s.Style})");
                break;
            case YamlSequenceNode q:
                var gq = (YamlSequenceNode)got;
                // Counts are compared before the loop, which indexes both lists by the length of
                // the wanted one.
                Assert.True(q.Children.Count == gq.Children.Count && q.Style == gq.Style, $"{at}: the list differs");
                for (int i = 0; i < q.Children.Count; i++) assertSame(q.Children[i], gq.Children[i], where);
                break;
            case YamlMappingNode m:
                var gm = (YamlMappingNode)got;
                Assert.True(m.Children.Count == gm.Children.Count && m.Style == gm.Style, $"{at}: the mapping differs");
                // Pairs are matched by position, so the order of keys must agree too. Zip stops at
                // the shorter side, which is why the counts are compared first.
                foreach (var ((wk, wv), (gk, gv)) in m.Children.Zip(gm.Children))
                {
                    assertSame(wk, gk, where);
                    assertSame(wv, gv, where);
                }
                break;
        }
    }
}
