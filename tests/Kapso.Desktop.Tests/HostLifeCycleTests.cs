/*
 * Checks that each way of quitting lets the game save before the host exits, and that this happens
 * once. The game's quit callback and the host's exit write into one journal, so its order shows
 * which ran first. Signals and RequestQuit only leave a request that Poll serves, while
 * WindowClosing and the runtime's own Quit need no Poll.
 */
using Kapso.Engine;

namespace Kapso.Desktop.Tests;

/// <summary>Writes the game's quit callback into a journal shared with the host's exit.</summary>
public sealed class QuitJournal : Behaviour
{
    public List<string> journal = new();
    protected override void OnAppQuit() => journal.Add("game saved");
}

public class HostLifeCycleTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly QuitJournal game;
        public readonly HostLifeCycle life;
        /// <summary>
        /// The clock HostLifeCycle reads through its delegate; a test moves it by hand, so no grace
        /// period is really waited for.
        /// </summary>
        public double now;

        public Fixture()
        {
            game = host.Runtime.CreateObject("game").AddComponent<QuitJournal>();
            life = new HostLifeCycle(host.Runtime, () => game.journal.Add("host exits"), () => now);
            host.Step();
        }

        public List<string> Journal => game.journal;

        public void Dispose()
        {
            // The life cycle goes first, as it was built on the runtime that the host owns.
            life.Dispose();
            host.Dispose();
        }
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    public void a_signal_quits_on_the_next_frame_after_the_game_saved(string signal)
    {
        using var f = new Fixture();
        Assert.True(f.life.OnSignal(signal), "the signal must not end the process before the game saved");
        // The signal thread only leaves a request: nothing runs until the main thread's frame.
        Assert.Empty(f.Journal);
        f.life.Poll();
        Assert.Equal(new[] { "game saved", "host exits" }, f.Journal);
        Assert.Equal(signal, f.life.QuitReason);
        // Further calls after the quit must add nothing to the two entries.
        f.life.Poll();
        f.life.WindowClosing();
        Assert.Equal(2, f.Journal.Count);
    }

    [Fact]
    public void a_quit_from_game_code_reaches_the_callback_before_the_host_exits()
    {
        using var f = new Fixture();
        f.host.Runtime.Quit();
        f.host.Step();
        Assert.Equal(new[] { "game saved", "host exits" }, f.Journal);
        // The window then closes: nothing runs twice.
        f.life.WindowClosing();
        f.life.Poll();
        Assert.Equal(2, f.Journal.Count);
    }

    [Fact]
    public void closing_the_window_saves_before_it_returns()
    {
        using var f = new Fixture();
        f.life.WindowClosing();
        Assert.Equal(new[] { "game saved", "host exits" }, f.Journal);
        Assert.Equal("window closed", f.life.QuitReason);
        Assert.True(f.host.Runtime.HasQuit);
    }

    /// <summary>
    /// The first request gives the reason: the later "window closed" neither replaces it nor causes
    /// a second quit.
    /// </summary>
    [Fact]
    public void the_exit_after_timer_quits_as_the_window_close_would()
    {
        using var f = new Fixture();
        f.life.RequestQuit("--exit-after 6");
        f.life.RequestQuit("window closed");
        f.life.Poll();
        Assert.Equal(new[] { "game saved", "host exits" }, f.Journal);
        Assert.Equal("--exit-after 6", f.life.QuitReason);
    }

    /// <summary>
    /// Poll is left out to stand for a stuck main thread. The second signal comes at 1 second and
    /// is still held back; the third comes at SIGNAL_GRACE_SECONDS + 2, where false lets the signal
    /// end the process. The journal stays empty because OnSignal never runs the save itself.
    /// </summary>
    [Fact]
    public void a_second_signal_ends_a_process_whose_main_thread_never_served_the_first()
    {
        using var f = new Fixture();
        Assert.True(f.life.OnSignal("SIGTERM"));
        f.now += 1;
        Assert.True(f.life.OnSignal("SIGINT"), "a quick second signal still waits for the save");
        f.now += HostLifeCycle.SIGNAL_GRACE_SECONDS + 1;
        Assert.False(f.life.OnSignal("SIGINT"));
        Assert.Empty(f.Journal);
    }
}
