/*
 * Checks the order in which objects are created, started, shown, hidden and destroyed. Recorder
 * components write each event with their label to one static journal, and the tests clear it,
 * drive the host and compare what was written. The last test looks at the object tree instead.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

[Collection("journal")]
public class LifeCycleTests
{
    const string SCENE = """
roots:
  - name: a
    components:
      - type: Recorder
        label: a
    children:
      - name: b
        active: false
        components:
          - type: Recorder
            label: b
  - name: c
    components:
      - type: Recorder
        label: c
""";

    [Fact]
    public void every_object_is_created_before_any_is_started()
    {
        using var content = new TestContent().Scene("main", SCENE);
        using var host = content.Host();
        Recorder.journal.Clear();
        host.LoadScene("main");
        host.Step();
        var j = Recorder.journal;
        int lastCreate = j.FindLastIndex(x => x.StartsWith("create"));
        // With no start at all this is -1, and the comparison below fails as it should.
        int firstStart = j.FindIndex(x => x.StartsWith("start"));
        Assert.Equal(3, j.Count(x => x.StartsWith("create")));
        Assert.True(lastCreate < firstStart, string.Join(", ", j));
        Assert.DoesNotContain("start b", j); // hidden objects are created but not started
        Assert.Contains("start a", j);
        Assert.Contains("start c", j);
    }

    [Fact]
    public void showing_starts_once_and_destroying_tears_down_at_end_of_frame()
    {
        using var content = new TestContent().Scene("main", SCENE);
        using var host = content.Host();
        host.LoadScene("main");
        host.Step();
        Recorder.journal.Clear();
        var b = host.Get("a/b");
        b.SetActive(true);
        host.Step();
        // Hiding and showing within one frame are both recorded, but start does not run a second
        // time.
        b.SetActive(false);
        b.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "show b", "start b", "hide b", "show b" }, Recorder.journal);

        Recorder.journal.Clear();
        var a = host.Get("a");
        a.Destroy();
        Assert.Null(host.Runtime.Find("a"));           // gone from the tree at once
        Assert.Empty(Recorder.journal);                // but torn down only at the end of the frame
        host.Step();
        // The child goes before its parent, and each is hidden before it is destroyed.
        Assert.Equal(new[] { "hide b", "destroy b", "hide a", "destroy a" }, Recorder.journal);
    }

    [Fact]
    public void destroyed_child_leaves_its_parent_at_once_so_a_rebuilt_list_counts_only_new_rows()
    {
        using var content = new TestContent().Scene("main", "roots:\n  - name: list\n");
        using var host = content.Host();
        host.LoadScene("main");
        var list = host.Get("list");
        for (int i = 0; i < 3; i++) host.Runtime.CreateObject("row" + i, list);
        // Destroy takes the row out of Children at once, so the loop runs over a copy.
        foreach (var row in list.Children.ToArray()) row.Destroy();
        host.Runtime.CreateObject("new", list);
        Assert.Equal(new[] { "new" }, list.Children.Select(c => c.Name));
    }
}

/// <summary>
/// The journal is static, so tests running beside these could mix their entries in.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection { }
