/*
 * Exercises two interactive dioramas through simulated pointers and keys: a keyboard whose typed
 * text is kept in disp, and a road whose car changes speed in half-second steps. Keyboard tests
 * open the desk with openKeyboard and compare the whole text after a run of keys; road tests use
 * openRoad, which collects a car before opening because the pedals ignore presses without one.
 * Queued input takes effect only when the host steps, and the speed checks depend on sampling
 * between two steps of the speed routine.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.diorama;

/// <summary>The keyboard desk's typing keyboard and the road's car game, in the real main scene.</summary>
public sealed class GadgetTests
{
    const string KEYS = "diorama/keyboard/keyboard";

    static GameHost boot() => new GameHost().celebrated().bootPastIntro();

    static Keyboard openKeyboard(GameHost game)
    {
        game.gm.openDiorama("keyboard", false);
        game.host.Step();
        return game.host.Get(KEYS).GetComponent<Keyboard>()!;
    }

    static void tap(GameHost game, string key) => game.host.Tap(KEYS + "/" + key);

    /// <summary>A second finger holds a key (shift) while the first taps others.</summary>
    static void hold(GameHost game, string key, bool down)
    {
        // Pointer 3 is kept apart from the one that taps, so that a tap's release does not end the
        // hold. Every hold with true needs a matching one with false, or shift stays down.
        var at = game.host.ScreenPointOf(KEYS + "/" + key);
        game.runtime.Input.QueuePointer(new PointerEvent(down ? PointerKind.Down : PointerKind.Up, 3, at));
        game.host.Step();
    }

    [Fact]
    public void the_drawn_keys_type_with_shift_caps_lock_tab_enter_and_delete()
    {
        using var game = boot();
        var kb = openKeyboard(game);
        var disp = kb.dispText!;
        // "del" on nothing leaves nothing.
        tap(game, "del");
        Assert.Equal("", kb.disp);
        tap(game, "a");
        hold(game, "shift", true);
        Assert.True(kb.isShift);
        tap(game, "a");
        hold(game, "shift", false);
        Assert.False(kb.isShift);
        tap(game, "caps_lock");
        tap(game, "b");
        // Caps lock and shift cancel each other out, so this b comes out small. The whole run is
        // a, A with shift, B with caps lock, b with both, four spaces for tab, 1, a line break, a
        // space, and a z that "del" removes again.
        hold(game, "shift", true);
        tap(game, "b");
        hold(game, "shift", false);
        tap(game, "caps_lock");
        tap(game, "tab");
        tap(game, "1");
        tap(game, "enter");
        tap(game, "space");
        tap(game, "z");
        tap(game, "del");
        Assert.Equal("aABb    1\n ", kb.disp);
        Assert.Equal(kb.disp, disp.text);
        Assert.False(kb.isShift);
        Assert.False(kb.isCaps);

        tap(game, "esc");
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        // The text stays with the diorama for the rest of the run.
        openKeyboard(game);
        // Closing and reopening must give back the same text, so the keyboard's state may not be
        // reset on opening.
        Assert.Equal("aABb    1\n ", kb.disp);
    }

    [Fact]
    public void the_real_keyboard_types_into_it_and_escape_stays_the_back_key()
    {
        using var game = boot();
        var kb = openKeyboard(game);
        // The capital H arrives as a small h, since the case comes from the keyboard's own shift
        // and caps state and not from the typed character. Only the k typed under shift and the x
        // typed after caps lock come out large.
        game.host.Type("Hi 2");
        game.runtime.Input.QueueKeyDown(Key.Shift);
        game.host.Step();
        game.host.Type("k");
        game.runtime.Input.QueueKeyUp(Key.Shift);
        game.host.Step();
        game.host.Key(Key.Tab);
        game.host.Key(Key.Enter);
        // Removes the line break that Enter has just added, which is why the expected text has
        // none.
        game.host.Key(Key.Backspace);
        game.host.Key(Key.CapsLock);
        game.host.Type("x");
        Assert.Equal("hi 2K    X", kb.disp);
        Assert.True(kb.isCaps);
        game.host.Key(Key.Back);
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        Assert.Equal("hi 2K    X", kb.disp);
    }

    [Fact]
    public void the_monitor_shows_the_latest_lines()
    {
        // Four lines go in and the last three come out. The function is static and needs no
        // running game.
        Assert.Equal("b\nc\nd", Keyboard.displayed("a\nb\nc\nd"));
        Assert.Equal("", Keyboard.displayed(""));
        var longLine = new string('x', 200);
        // A single line without breaks cannot be shortened by dropping lines, so it is cut by
        // length to DISPLAY_CHARS.
        Assert.Equal(Keyboard.DISPLAY_CHARS, Keyboard.displayed(longLine).Length);
    }

    static (SuperCar car, Toy toy) openRoad(GameHost game, string carKey)
    {
        var toy = game.gm.getToyData(carKey)!;
        // Collected before the opening so that a car stands on the road from the first frame. The
        // toy is handed back so that a test can change its values.
        game.gm.addToyToCollection(toy);
        game.gm.openDiorama("supercar", false);
        game.host.Step();
        return (game.host.Get("diorama/supercar/road").GetComponent<SuperCar>()!, toy);
    }

    /// <summary>The speed after each of the next half-second steps of the speed routine.</summary>
    static List<float> speeds(GameHost game, SuperCar car, int steps)
    {
        var list = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            // Advances exactly one step of the routine per sample, so the list holds one speed per
            // step as long as the caller does not start right on a step's edge.
            game.host.Advance(SuperCar.SPEED_STEP_SECONDS);
            list.Add(car.speed);
        }
        return list;
    }

    [Fact]
    public void a_three_star_car_of_top_speed_20_speeds_up_rolls_out_and_brakes()
    {
        using var game = boot();
        // A 3-star car with top speed 20 (the catalogue's 3-star cars are faster).
        var (car, toy) = openRoad(game, "supercar_muscle");
        // Set after the road is open, so the car has to read its top speed from this same toy
        // object while running. The star count is left at 3.
        toy.value1 = 20;
        Assert.Equal(3, toy.star);
        var text = car.speedDisp!;
        Assert.Equal("0<size=20>k/m</size>", text.text);

        // Held from just after the routine's first half second, so each step lands in between.
        game.host.Advance(0.25f);
        game.host.Press("diorama/supercar/accelerator");
        Assert.True(car.isAcc);
        // The car gains 3 a step and is held at its top speed: 18 + 3 would be 21, so it stops at
        // 20 and stays there.
        Assert.Equal(new float[] { 3, 6, 9, 12, 15, 18, 20, 20 }, speeds(game, car, 8));
        Assert.Equal("60<size=20>k/m</size>", text.text);
        game.host.Release("diorama/supercar/accelerator");
        Assert.False(car.isAcc);
        // With no pedal held it loses 3 a step, from 20 to 17 to 14. The display triples the
        // speed, hence 42 below.
        Assert.Equal(new float[] { 17, 14 }, speeds(game, car, 2));
        Assert.Equal("42<size=20>k/m</size>", text.text);
        game.host.Press("diorama/supercar/brake");
        // Braking takes 6 a step: 14, 8, 2, and then 2 - 6 is held at 0 so the car never rolls
        // backwards.
        Assert.Equal(new float[] { 8, 2, 0, 0 }, speeds(game, car, 4));
        game.host.Release("diorama/supercar/brake");

        // The arrow keys hold the pedals too.
        game.runtime.Input.QueueKeyDown(Key.Up);
        game.host.Step();
        Assert.True(car.isAcc);
        game.runtime.Input.QueueKeyUp(Key.Up);
        game.host.Step();
        Assert.False(car.isAcc);
        game.runtime.Input.QueueKeyDown(Key.Down);
        game.host.Step();
        Assert.True(car.isBreak);
        game.runtime.Input.QueueKeyUp(Key.Down);
        game.host.Step();
        Assert.False(car.isBreak);
    }

    [Fact]
    public void the_speedometer_shows_the_speed_tripled_in_general_format()
    {
        using var game = boot();
        var (car, _) = openRoad(game, "supercar_beetle");
        // 2.5 covers a fraction, shown as 7.5, while whole results must appear without a decimal
        // part, as 60 and not 60.0.
        foreach (var (speed, shown) in new[] { (0f, "0"), (3f, "9"), (20f, "60"), (2.5f, "7.5") })
        {
            // The speed is set and the text refreshed by hand with no frame in between, so the
            // speed routine cannot change the value first.
            car.speed = speed;
            car.refreshDisp();
            Assert.Equal(shown + "<size=20>k/m</size>", car.speedDisp!.text);
        }
    }

    [Fact]
    public void the_pedals_do_nothing_without_a_car_on_the_road()
    {
        using var game = boot();
        game.gm.openDiorama("supercar", false);
        game.host.Step();
        var car = game.host.Get("diorama/supercar/road").GetComponent<SuperCar>()!;
        game.host.Press("diorama/supercar/accelerator");
        Assert.False(car.isAcc);
        Assert.Null(car.toy);
        // Two seconds cover four steps of the speed routine, enough for a wrongly accepted pedal
        // to show as speed.
        game.host.Advance(2f);
        Assert.Equal(0, car.speed);
        game.host.Release("diorama/supercar/accelerator");
        Assert.Null(car.getActiveCar());
    }

    [Fact]
    public void road_segments_come_in_once_each_and_go_back_to_the_pool_at_the_bottom()
    {
        using var game = boot();
        var (car, _) = openRoad(game, "supercar_hyper");
        var road = game.host.Get("diorama/supercar/road");
        // Single also asserts that the road starts with exactly one segment; the others have to be
        // created as it moves.
        var first = road.Children.Single();
        Assert.Equal(5, first.LocalPosition.Y);
        game.host.Press("diorama/supercar/accelerator");
        int most = 0;
        var names = new HashSet<string>();
        // About a minute at top speed: well over a hundred segments go by.
        for (int i = 0; i < 60 * 60; i++)
        {
            game.host.Step();
            int live = road.Children.Count(c => c.ActiveSelf);
            most = Math.Max(most, live);
            foreach (var c in road.Children)
            {
                var lane = c.GetComponent<SuperCarLane>()!;
                // Segments given back to the pool can remain as inactive children, so they are
                // passed over before any rule for live ones is applied.
                if (!c.ActiveSelf) continue;
                names.Add(c.Name);
                // A live segment asks for its follower once it has passed the middle (in the frame
                // after it moved past it), never before.
                if (lane.isCreate) Assert.True(c.LocalPosition.Y <= SuperCarLane.CREATE_AT);
                // The margin of 2 allows for the distance covered in the frame between crossing
                // the mark and asking for the follower. A faster car or a longer frame would need
                // a wider one.
                if (c.LocalPosition.Y < SuperCarLane.CREATE_AT - 2) Assert.True(lane.isCreate);
                // ... and goes back to the pool in the frame after it reached -28.
                Assert.True(c.LocalPosition.Y > -28 - 2);
            }
        }
        Assert.Equal(100, car.speed);
        // Counts segments live at the same time: at least two, so that the road has no gap, and at
        // most three, so that old ones really are leaving.
        Assert.InRange(most, 2, 3);
        // The pool hands the same few segments out again.
        Assert.InRange(names.Count, 2, 4);
        // The first segment may not be known to a pool as an instance, so the fallback finds the
        // pool by the name of its template.
        var pool = PoolManager.GetPool(first) ?? PoolManager.Pools.Values.Single(p => p.template?.Name == "supercar_lane");
        // totalCount stays this small after a minute of driving only if returned segments are used
        // again; creating a new one each time would push it far higher.
        Assert.InRange(pool.totalCount, 2, 4);
    }
}
