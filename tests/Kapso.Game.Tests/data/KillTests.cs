using Kapso.Tools;

namespace Kapso.Game.Tests.data;

/// <summary>
/// Headless games killed with kill -9 in the middle of play (scripts/smoke/three-capsules.txt),
/// each save checked afterwards. A few kills here, all at once; many more with
/// <c>Kapso.Tools crash-test scripts/smoke/three-capsules.txt --runs 100</c>.
/// </summary>
public class KillTests
{
    [Fact]
    public void a_kill_at_any_moment_leaves_a_readable_save_that_loses_only_the_last_seconds()
    {
        string script = SmokeScripts.path("three-capsules.txt");
        var random = new Random();
        var runs = new List<Func<string>>
        {
            // The smoke check: five seconds after the third capsule, all three toys are saved.
            () => CrashTestCommand.killOnce(script, 5, afterToys: 3),
        };
        for (int i = 0; i < 3; i++)
        {
            double moment = 3 + random.NextDouble() * 24;
            runs.Add(() => $"at {moment:0.0} s: " + CrashTestCommand.killOnce(script, moment));
        }
        var results = runs.AsParallel().WithDegreeOfParallelism(runs.Count).Select(r => r()).ToList();
        Assert.All(results, r => Assert.Matches(@"^(at [0-9.]+ s: )?ok\b", r));
        Assert.StartsWith("ok (3 toys saved", results[0]);
    }
}
