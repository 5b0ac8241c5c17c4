/*
 * Checks the timing and lifetime of the two ways a behaviour schedules work: routines, which are
 * enumerators resumed after each wait, and repeating timers, which invoke a callback. Boot makes a
 * scene with one Counter, whose fields record the progress that the tests compare after advancing
 * the clock. The two differ when the owner is hidden: a routine stops until its handle is started
 * again, while a timer runs on until the owner is destroyed.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

public sealed class Counter : Behaviour
{
    public int ticks;
    public List<double> calls = new();
    public Routine? routine;

    /// <summary>
    /// Ticks before it waits, so the count is one ahead of the whole seconds passed: 2.05 seconds
    /// give ticks at 0, 1 and 2.
    /// </summary>
    public IEnumerator<object?> CountEverySecond()
    {
        while (true)
        {
            ticks++;
            yield return Wait.Seconds(1);
        }
    }

    public IEnumerator<object?> Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return Wait.Seconds(0.5f);
        log.Add("c");
    }
}

public class RoutineTests
{
    static HeadlessHost Boot(TestContent content)
    {
        content.Scene("main", "roots:\n  - name: owner\n    components:\n      - type: Counter\n");
        var host = content.Host();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    [Fact]
    public void a_routine_runs_to_its_first_step_at_once_then_resumes_frame_by_frame()
    {
        using var content = new TestContent();
        using var host = Boot(content);
        var c = host.Get("owner").GetComponent<Counter>()!;
        var log = new List<string>();
        var r = c.StartRoutine(c.Steps(log));
        Assert.Equal(new[] { "a" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, log);
        // 0.4 falls short of the 0.5 second wait; the next 0.2 brings the total to 0.6 and passes
        // it.
        host.Advance(0.4f);
        Assert.Equal(2, log.Count);
        host.Advance(0.2f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void hiding_stops_routines_and_starting_the_same_handle_resumes_it()
    {
        using var content = new TestContent();
        using var host = Boot(content);
        var owner = host.Get("owner");
        var c = owner.GetComponent<Counter>()!;
        c.routine = c.StartRoutine(c.CountEverySecond());
        host.Advance(2.05f);
        Assert.Equal(3, c.ticks);

        owner.SetActive(false);
        host.Advance(3f);
        Assert.Equal(3, c.ticks);
        Assert.True(c.routine.IsStopped);

        owner.SetActive(true);
        host.Advance(3f);
        Assert.Equal(3, c.ticks); // showing alone does not restart it

        c.StartRoutine(c.routine);
        // The wait has at most a second left, so 1.05 allows exactly one tick. Starting from the
        // top would tick at once and again a second later, giving 5.
        host.Advance(1.05f);
        Assert.Equal(4, c.ticks); // resumed at the wait it stopped in, not from the top
    }

    [Fact]
    public void a_timer_first_calls_after_its_delay_then_every_interval_and_catches_up_a_long_frame()
    {
        using var content = new TestContent();
        using var host = Boot(content);
        var c = host.Get("owner").GetComponent<Counter>()!;
        double start = host.Runtime.Clock.Time;
        c.Repeat(() => c.calls.Add(host.Runtime.Clock.Time - start), 2f, 0.5f);
        host.Advance(1.9f);
        Assert.Empty(c.calls);
        host.Advance(0.15f);
        Assert.Single(c.calls);
        // About 3.05 seconds have now passed, which covers the calls due at 2.0, 2.5 and 3.0.
        host.Advance(1.0f);
        Assert.Equal(3, c.calls.Count);

        // The limit must exceed the 1.6 second frame for the timer to see it whole. The clock then
        // reaches about 4.65, adding the calls due at 3.5, 4.0 and 4.5.
        host.Runtime.Clock.MaxDeltaTime = 5f;
        host.Runtime.Tick(1.6f); // one long frame: each interval it spans still gets its call
        Assert.Equal(6, c.calls.Count);
    }

    [Fact]
    public void a_timer_keeps_running_while_hidden_and_ends_with_its_owner()
    {
        using var content = new TestContent();
        using var host = Boot(content);
        var owner = host.Get("owner");
        var c = owner.GetComponent<Counter>()!;
        // With no delay the calls fall at about 0, 1 and 2 seconds, the last two while the owner
        // is hidden.
        c.Repeat(() => c.ticks++, 0f, 1f);
        host.Step();
        owner.SetActive(false);
        host.Advance(2.0f);
        Assert.Equal(3, c.ticks);
        owner.Destroy();
        host.Advance(2.0f);
        Assert.Equal(3, c.ticks);
    }
}
