/*
 * Walks the finger hints of the tutorial through their steps in a booted game and then starts a
 * second game on the same data folder. TutoManager keeps the registered hints and a current key;
 * next moves the key, done ends the tutorial, and each of them changes which hint is visible. The
 * first game must quit before the second one boots, which can know of the finished tutorial only
 * from the folder.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.presentation;

public class TutorialTests
{
    [Fact]
    public void only_the_current_steps_hint_shows_and_a_finished_tutorial_stays_finished()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kapso-tuto-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(dataDir))
            {
                game.boot();
                var tm = TutoManager.getTm();
                tm.fingers.Clear(); // the scene registers its own hints (lobby cards, machine); this test brings its own
                var root = game.runtime.CreateObject("hints");
                var hints = new[] { "cover", "coin", "diorama", "done" }.ToDictionary(n => n, n => game.runtime.CreateObject(n, root));
                foreach (var (n, o) in hints) tm.add(new Finger { name = n, finger = o });
                tm.add(new Finger { name = "cover", finger = game.runtime.CreateObject("second_cover", root) });

                // In a new data folder the tutorial starts at "cover"; the other three hints must
                // be hidden by now, although no step has been taken.
                Assert.Equal("cover", tm.getKey());
                Assert.Equal(new[] { "cover" }, hints.Where(h => h.Value.ActiveSelf).Select(h => h.Key));
                Assert.True(root.Find("second_cover")!.ActiveSelf); // only the first hint under a name is managed

                tm.next("coin");
                Assert.Equal(new[] { "coin" }, hints.Where(h => h.Value.ActiveSelf).Select(h => h.Key));
                tm.next("diorama");
                tm.done();
                Assert.True(tm.isDone());
                Assert.Equal(new[] { "done" }, hints.Where(h => h.Value.ActiveSelf).Select(h => h.Key));
                tm.next("coin");
                // After done the call to next changes nothing. The key stays at the last step,
                // "diorama", although the visible hint is the one named "done".
                Assert.Equal("diorama", tm.getKey());
                game.host.Quit();
            }
            using (var again = new GameHost(dataDir))
            {
                again.boot();
                Assert.True(TutoManager.getTm().isDone());
            }
        }
        finally { Directory.Delete(dataDir, true); }
    }
}
