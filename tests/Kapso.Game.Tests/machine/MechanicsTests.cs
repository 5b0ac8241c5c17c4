/*
 * Checks the rules of a turn and the way of a capsule from the body to the hole or the reserve.
 * The tests share game(), which leaves them inside machine "a" with a filled body and plenty of
 * coins. From there they play through taps and Advance, or call GameManager's steps directly when
 * no frame may run in between. The hole takes two capsules; further ones wait in the reserve and
 * move up after an opening.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class MechanicsTests
{
    /// <summary>
    /// The host comes back already inside the machine, so its first fill has happened and one frame
    /// has run.
    /// </summary>
    static (StagedCatalogue, GameHost) game()
    {
        var cat = new MachineCatalogue()
            .machine("a", level: 2, price: 10, toyList: MachineCatalogue.toysOf("a", 6))
            .stage();
        var g = new GameHost().celebrated().bootPastIntro();
        g.gm.currentGCoin = 10000;
        g.enter("a");
        return (cat, g);
    }

    /// <summary>
    /// Puts a capsule in place without a turn or a price. The flag has to agree with the container:
    /// true for the hole, false for the reserve.
    /// </summary>
    static GameObject add(GameHost g, GameObject container, bool hole)
    {
        var c = g.gm.makeCapsule(container)!;
        c.GetComponent<Capsule>()!.init(g.gm.getToyData("a1")!, g.gm.capsulePutPos);
        if (hole) g.gm.putCapsuleToHole(c); else g.gm.reserveCapsule(c);
        return c;
    }

    /// <summary>Counts the draws of the shared generator, going on with the same numbers.</summary>
    sealed class CountingSource(int seed) : IRandomSource
    {
        readonly GameRandom inner = new(seed);
        public int draws;
        /// <summary>
        /// Counts the call, then stretches the inner generator's fraction over the uint range.
        /// </summary>
        public uint NextUInt() { draws++; return (uint)(inner.Value() * uint.MaxValue); }
    }

    [Fact]
    public void stirring_the_capsules_draws_nothing_from_the_shared_generator()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            Assert.True(g.bodyCount() > 1);
            // The counter goes in after the machine was entered, so the draws of its first fill
            // are not counted.
            var counter = new CountingSource(7);
            g.runtime.Random.UseSource(counter);
            // Sets the price directly and starts the turn without the handle's checks, so only the
            // start of the turn is measured.
            g.gm.currentMachineCoin = 10;
            g.gm.startSpinAnim();
            Assert.Equal(0, counter.draws); // the capsules were pushed, but not with the shared numbers
            Assert.Contains(g.gm.machineCapsuleListObj!.Children, c => c.GetComponent<Rigidbody2D>()!.velocity.Length() > 0);
        }
    }

    /// <summary>
    /// Loops over a copy of the list, because despawning takes capsules out of the container while
    /// the loop runs.
    /// </summary>
    static void emptyTheBody(GameHost g)
    {
        // No frame runs after: the handle's colour check would refill the machine at once.
        foreach (var c in g.gm.machineCapsuleListObj!.Children.ToList()) PoolManager.Despawn(c);
        Assert.Equal(0, g.bodyCount());
    }

    [Fact]
    public void a_turn_asked_of_an_empty_machine_says_so_refills_it_and_goes_ahead()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.host.Tap("machine/body/coin_slot");
            emptyTheBody(g);
            // The check does the refill itself: it shows the message, fills the body and still
            // answers true, so the turn below can start.
            Assert.True(g.gm.isSpinAble(true));
            Assert.Equal(g.runtime.Localization.Get("msg_no_capsule"), g.text("LayeredCanvas/msg/bottom/Text"));
            Assert.True(g.bodyCount() > 0);
            g.host.Tap("machine/body/handle");
            g.host.Advance(1.2f);
            Assert.Equal(1, g.holeCount());
        }
    }

    [Fact]
    public void a_finished_turn_with_no_capsule_left_says_so_and_keeps_the_price()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.gm.currentMachineCoin = 10;
            g.gm.startSpinAnim();
            // The body is emptied between start and end, so the turn has passed its checks but
            // finds nothing to deliver.
            emptyTheBody(g);
            g.gm.endSpinAnim();
            Assert.Equal(g.runtime.Localization.Get("msg_no_capsule"), g.text("LayeredCanvas/msg/bottom/Text"));
            Assert.Equal(0, g.holeCount() + g.reserveCount());
            // The price of 10 was taken at the start and is not given back.
            Assert.Equal(0, g.gm.currentMachineCoin);
        }
    }

    [Fact]
    public void the_third_capsule_waits_hidden_in_the_reserve()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.playOnce();
            g.playOnce();
            Assert.Equal(2, g.holeCount());
            // Drops the sounds of the first two capsules, which did fall into the hole; the third
            // must make none.
            g.takeSounds();
            g.playOnce();
            Assert.Equal(2, g.holeCount());
            Assert.Equal(1, g.reserveCount());
            var waiting = g.gm.reservedCapsuleListObj!.GetChild(0);
            Assert.False(waiting.ActiveSelf);
            Assert.False(waiting.GetComponent<Capsule>()!.isOpenReady);
            Assert.DoesNotContain("capsule_out", g.takeSounds());
        }
    }

    [Fact]
    public void half_a_second_after_each_opening_one_waiting_capsule_drops_into_the_hole()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            var hole = g.gm.putCapsuleListObj!;
            var reserve = g.gm.reservedCapsuleListObj!;
            // Fills up to the limit of five: two in the hole, three in the reserve.
            add(g, hole, true); add(g, hole, true);
            for (int i = 0; i < 3; i++) add(g, reserve, false);
            Assert.True(hole.GetChild(0).GetComponent<Capsule>()!.open());
            // At 0.4 s the half second is not over, so the opened capsule is gone and none has
            // followed; at 0.6 s one has.
            g.host.Advance(0.4f);
            Assert.Equal((1, 3), (g.holeCount(), g.reserveCount()));
            g.host.Advance(0.2f);
            Assert.Equal((2, 2), (g.holeCount(), g.reserveCount()));
            // The capsule that moved up is the last child of the hole and can be opened, unlike
            // one still in the reserve.
            Assert.True(hole.GetChild(1).GetComponent<Capsule>()!.isOpenReady);

            // Both opened within half a second: one capsule moves after each.
            hole.GetChild(0).GetComponent<Capsule>()!.open();
            g.host.Advance(0.1f);
            hole.GetChild(0).GetComponent<Capsule>()!.open();
            Assert.Equal(0, g.holeCount());
            // The openings lie 0.1 s apart and each has its own half second. At 0.55 s after the
            // first only that one has run out, giving (1, 1); at 0.65 s the second has too, giving
            // (2, 0).
            g.host.Advance(0.45f);
            Assert.Equal((1, 1), (g.holeCount(), g.reserveCount()));
            g.host.Advance(0.1f);
            Assert.Equal((2, 0), (g.holeCount(), g.reserveCount()));
        }
    }

    [Fact]
    public void the_lowest_capsule_is_delivered_and_of_two_at_one_height_the_earlier_child()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            var body = g.gm.machineCapsuleListObj!;
            // Removes the first fill, so that only the four capsules made below can be chosen.
            g.gm.clearAllCapsuleInMachine();
            var toy = g.gm.getToyData("a1")!;
            // Children 1 and 2 share the lowest height, 1, and no frame runs that could move them
            // before the search.
            var ys = new[] { 3f, 1f, 1f, 2f };
            var made = ys.Select((y, i) =>
            {
                var c = g.gm.makeCapsule(body)!;
                c.GetComponent<Capsule>()!.init(toy, new Vector2(-2 + i, y));
                return c;
            }).ToList();
            Assert.Same(made[1], g.gm.findTargetCapsule());
            made[1].Position = new Vector3(0, 150, 0);   // far above the bound: never chosen
            Assert.Same(made[2], g.gm.findTargetCapsule());
        }
    }

    [Fact]
    public void a_turn_takes_360_over_speed_seconds_and_spends_one_price_when_it_starts()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.host.Tap("machine/body/coin_slot");
            Assert.Equal(10, g.gm.currentMachineCoin);
            g.takeSounds();
            g.host.Tap("machine/body/handle");
            Assert.Equal(0, g.gm.currentMachineCoin);
            Assert.Contains("handle_spin", g.takeSounds());
            // The turn's length lies between the two checks: still spinning at 0.8 s, finished by
            // 1.05 s.
            g.host.Advance(0.8f);
            Assert.True(g.gm.handle!.getIsNowSpinning());
            Assert.Equal(0, g.holeCount());
            g.host.Advance(0.25f);
            Assert.False(g.gm.handle.getIsNowSpinning());
            // The angle must be exactly 0 after a turn, not 360 or a little over.
            Assert.Equal(0f, g.gm.handle.getHandleAngle());
            Assert.Equal(1, g.holeCount());
            Assert.Contains("capsule_out", g.takeSounds());
            // No coin left: the handle refuses with its message.
            g.host.Tap("machine/body/handle");
            Assert.False(g.gm.handle.getIsNowSpinning());
            Assert.Equal(g.runtime.Localization.Get("msg_input_coin"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
    }

    [Fact]
    public void pressing_the_handle_tints_it_by_the_checks_and_an_empty_machine_is_refilled_by_the_press()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            var sr = g.host.Get("machine/body/handle").GetComponent<SpriteRenderer>()!;
            g.host.Press("machine/body/handle");
            Assert.Equal(Color.red, sr.color);                 // no coin in
            g.host.Release("machine/body/handle");
            Assert.Equal(Color.white, sr.color);
            g.gm.inputCoin();
            // The coin is in and only the capsules are missing, so the press can refill the body
            // and then show green.
            g.gm.clearAllCapsuleInMachine();
            g.host.Press("machine/body/handle");
            Assert.Equal(Color.green, sr.color);
            Assert.True(g.bodyCount() > 0);
            g.host.Release("machine/body/handle");

            var slot = g.host.Get("machine/body/coin_slot").GetComponent<SpriteRenderer>()!;
            // Less than the price of 10, so the slot turns red.
            g.gm.currentGCoin = 5;
            g.host.Press("machine/body/coin_slot");
            Assert.Equal(Color.red, slot.color);
            g.host.Release("machine/body/coin_slot");
            Assert.Equal(Color.white, slot.color);
        }
    }

    [Fact]
    public void a_capsule_in_the_body_does_not_open_and_capsules_stay_in_the_clear_body()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            // Gives the capsules time to come to rest before their positions are checked.
            g.host.Advance(6f);
            var body = g.gm.machineCapsuleListObj!;
            int count = body.ChildCount;
            var first = body.GetChild(0);
            // A refused opening returns false and leaves the capsule where it is, so the count
            // stays the same.
            Assert.False(first.GetComponent<Capsule>()!.open());
            Assert.Equal(count, body.ChildCount);
            foreach (var c in body.Children)
            {
                Assert.InRange(c.Position.X, -3.7f, 3.7f);
                Assert.InRange(c.Position.Y, -0.3f, 9f);
            }
        }
    }

    [Fact]
    public void two_capsules_restored_into_the_hole_settle_side_by_side_inside_it()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            var status = g.gm.getMachineStatus("a");
            g.gm.switchToLobbyScene();
            // The lists are replaced only after leaving, because leaving writes the capsules then
            // present into the status and would overwrite them.
            status.put_toy_key_list = new[] { "a1", "a2" };
            status.reserved_toy_key_list = new[] { "a3" };
            g.takeSounds();
            g.enter("a");
            // One sound for each capsule restored into the hole; the reserved one comes back
            // silently.
            Assert.Equal(2, g.takeSounds().Count(s => s == "capsule_out"));
            Assert.Equal((2, 1), (g.holeCount(), g.reserveCount()));
            g.host.Advance(2f);
            var hole = g.host.Get("machine/body/hole").Position;
            var xs = new List<float>();
            foreach (var c in g.gm.putCapsuleListObj!.Children)
            {
                Assert.InRange(c.Position.Y, hole.Y - 1f, hole.Y + 0.6f);
                Assert.InRange(c.Position.X, hole.X - 1.5f, hole.X + 1.5f);
                xs.Add(c.Position.X);
            }
            // A gap of more than 1.2 across, at nearly the same height, means that neither capsule
            // lies on top of the other.
            Assert.True(Math.Abs(xs[0] - xs[1]) > 1.2f, "side by side");
        }
    }
}
