/*
 * Checks the input scripts that play a scene without a person. ScriptPlayer.Parse turns lines into
 * steps and refuses a malformed one before anything runs, while mistakes that depend on the scene
 * come out of RunScript; both raise ScriptException with the script's name and line. Tests that
 * run a script first load a small scene through TestContent, and QuitWatcher counts the quit
 * callbacks for the last of them.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

public class ScriptTests
{
    [Theory]
    [InlineData("jump lobby", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait\n", "s.txt:1: 'wait' takes 1")]
    [InlineData("# comment\nwait soon", "s.txt:2: 'soon' is not a number")]
    [InlineData("key pause", "s.txt:1: unknown key 'pause'")]
    [InlineData("drag a 1 2", "s.txt:1: 'drag' takes 4")]
    [InlineData("click a", "s.txt:1: 'click' takes 2")]
    [InlineData("click a -5", "s.txt:1: a click cannot be held a negative time")]
    [InlineData("type", "s.txt:1: 'type' takes 1")]
    public void a_bad_line_is_refused_with_its_line_number(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse("s.txt", text.Split('\n')));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("tap nowhere/at/all", "s.txt:2: no object 'nowhere/at/all'")]
    [InlineData("tap hidden", "s.txt:2: 'hidden' is hidden")]
    public void a_tap_on_a_missing_or_hidden_object_fails_with_its_line(string line, string message)
    {
        using var content = new TestContent().Scene("main", "roots:\n  - name: hidden\n    active: false\n");
        using var host = content.Host();
        host.LoadScene("main");
        var player = new ScriptPlayer("s.txt", ScriptPlayer.Parse("s.txt", new[] { "wait 0.1", line }));
        var e = Assert.Throws<ScriptException>(() => host.RunScript(player));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void type_writes_into_the_text_input_a_tap_focused()
    {
        using var content = new TestContent().Scene("main", """
            roots:
              - name: ui
                components:
                  - { type: Canvas }
                children:
                  - name: input
                    components:
                      - { type: RectTransform, sizeDelta: [600, 120] }
                      - { type: Image }
                      - { type: InputField }
            """);
        using var host = content.Host();
        host.LoadScene("main");
        // The type command names no target: its text goes to whatever has focus, so it depends on
        // the tap before it.
        host.RunScript(new ScriptPlayer("s", ScriptPlayer.Parse("s", new[] { "tap ui/input", "wait 0.1", "type qrx1225", "wait 0.1" })));
        Assert.Equal("qrx1225", host.Get("ui/input").GetComponent<InputField>()!.text);
    }

    [Fact]
    public void quit_runs_every_quit_callback()
    {
        using var content = new TestContent().Scene("main", "roots:\n  - name: q\n    components:\n      - type: QuitWatcher\n");
        using var host = content.Host();
        host.LoadScene("main");
        host.RunScript(new ScriptPlayer("s", ScriptPlayer.Parse("s", new[] { "wait 0.5", "key back", "quit" })));
        Assert.True(host.Runtime.HasQuit);
        // If the object or component can no longer be reached after quitting, the static count is
        // used instead. Either way the callback must have run exactly once.
        Assert.Equal(1, host.Get("q").GetComponent<QuitWatcher>()?.quits ?? QuitWatcher.lastQuits);
    }
}

public sealed class QuitWatcher : Behaviour
{
    /// <summary>
    /// Static so that the count can be read without an instance. It is not reset between runs and
    /// means something only after a quit.
    /// </summary>
    public static int lastQuits;
    public int quits;
    protected override void OnAppQuit() { quits++; lastQuits = quits; }
}
