/*
 * Gives engine tests a throwaway content folder and a behaviour that records its lifecycle. A test
 * writes scenes and resources through the chained calls, then asks for a host that reads from that
 * folder. Dispose the host before the content, because Dispose deletes the files.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

/// <summary>Small scenes for engine tests, written as the game writes its own (YAML in a content folder).</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "kapso-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "localization"));
    }

    public string Root { get; }

    public TestContent Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>
    /// The path may contain subfolders, which are created here as needed.
    /// </summary>
    public TestContent Resource(string path, string text)
    {
        var file = Path.Combine(Root, "Resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>
    /// The fixed default seed makes random results repeat from run to run.
    /// </summary>
    public HeadlessHost Host(int? seed = 1) => new(new HeadlessOptions { ContentRoot = Root, Seed = seed });

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Writes what happens to it into a shared journal, so tests can check the order.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries from earlier tests remain until a test clears the list.
    /// </summary>
    public static List<string> journal = new();
    public string label = "";
    public int frames;

    protected override void OnCreated() => journal.Add($"create {label}");
    protected override void OnShown() => journal.Add($"show {label}");
    protected override void OnStarted() => journal.Add($"start {label}");
    protected override void OnFrame() => frames++;
    protected override void OnHidden() => journal.Add($"hide {label}");
    protected override void OnDestroyed() => journal.Add($"destroy {label}");
}
