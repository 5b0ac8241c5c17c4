/*
 * Drives the main camera's TouchCamera with queued pointers and keys and checks position and size
 * after each frame. boot switches the touch camera on with given pan limits and hands back the
 * host, which every test must dispose. Events are only queued by finger, so each gesture is a
 * series of down, move and up with a Step after each stage. The first frame of any gesture sets a
 * reference point, and movement is measured from the second frame on.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.diorama;

/// <summary>The touch camera on the real main camera, driven by fingers in the headless host.</summary>
public sealed class TouchCameraTests
{
    static (GameHost game, TouchCamera tc, Camera cam) boot(Vector2 limits)
    {
        var game = new GameHost().celebrated().bootPastIntro();
        var tc = game.gm.mainTouchCamera!;
        // The limits are the furthest the camera's centre may go from the middle on each axis, in
        // scene units: (2, 2) allows X and Y from -2 to 2.
        tc.toggleTouchCamera(true, limits);
        return (game, tc, tc.camera!);
    }

    static void finger(GameHost game, PointerKind kind, int id, Vector2 at) =>
        game.runtime.Input.QueuePointer(new PointerEvent(kind, id, at));

    [Fact]
    public void a_drag_moves_the_scene_with_the_finger_and_its_first_frame_moves_nothing()
    {
        var (game, tc, cam) = boot(new Vector2(10, 10));
        // The host comes out of a tuple, which cannot be declared with using, so it is bound a
        // second time here to have it disposed at the end of the test.
        using var _ = game;
        cam.orthographicSize = 5;
        float h = cam.PixelRect().height;
        finger(game, PointerKind.Down, 0, new Vector2(500, 900));
        game.host.Step();
        Assert.Equal(Vector3.Zero, cam.gameObject.Position);
        finger(game, PointerKind.Move, 0, new Vector2(600, 900));
        game.host.Step();
        // 100 pixels right: the camera goes left by 100 x size x 2 / height (1 unit on a 1000-pixel-high screen at size 5).
        Assert.Equal(-100 * 5 * 2 / h, cam.gameObject.Position.X, 4);
        Assert.Equal(0, cam.gameObject.Position.Y, 4);
        finger(game, PointerKind.Up, 0, new Vector2(600, 900));
        game.host.Step();
        Assert.Null(tc.firstTouchPosition);
    }

    [Fact]
    public void a_pinch_at_the_centre_only_zooms_and_off_centre_zooms_towards_the_fingers()
    {
        var (game, tc, cam) = boot(new Vector2(10, 10));
        using var _ = game;
        var px = cam.PixelRect();
        var centre = new Vector2(px.x + px.width / 2, px.y + px.height / 2);
        // from and to are each finger's distance from mid, so the gap between the fingers is twice
        // that. Both fingers move before a single Step, so the camera sees one change of spread;
        // lifting both at the end lets the next pinch start afresh.
        void pinch(Vector2 mid, float from, float to)
        {
            finger(game, PointerKind.Down, 1, mid - new Vector2(from, 0));
            finger(game, PointerKind.Down, 2, mid + new Vector2(from, 0));
            game.host.Step();
            finger(game, PointerKind.Move, 1, mid - new Vector2(to, 0));
            finger(game, PointerKind.Move, 2, mid + new Vector2(to, 0));
            game.host.Step();
            finger(game, PointerKind.Up, 1, mid - new Vector2(to, 0));
            finger(game, PointerKind.Up, 2, mid + new Vector2(to, 0));
            game.host.Step();
        }
        pinch(centre, 100, 200);
        // The size scales by the old spread over the new one: 9.6 x 100 / 200 = 4.8. Fingers twice
        // as far apart show half as much of the scene.
        Assert.Equal(9.6f / 2, cam.orthographicSize, 3);
        Assert.Equal(0, cam.gameObject.Position.X, 3);
        Assert.Equal(0, cam.gameObject.Position.Y, 3);

        // Off-centre: the scene point under the fingers stays under them.
        var mid = centre + new Vector2(200, 0);
        // Must be read before the pinch, since the same screen point maps to another scene point
        // once the size changes.
        var before = cam.ScreenToWorldPoint(mid);
        pinch(mid, 100, 150);
        Assert.True(cam.gameObject.Position.X > 0.01f);
        var after = cam.ScreenToWorldPoint(mid);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
    }

    [Fact]
    public void held_arrows_pan_and_plus_minus_zoom_within_the_limits_without_moving_the_focus()
    {
        var (game, tc, cam) = boot(new Vector2(2, 2));
        using var _ = game;
        cam.orthographicSize = 5;
        var input = game.runtime.Input;
        input.QueueKeyDown(Key.Right);
        game.host.Advance(0.2f);
        float x = cam.gameObject.Position.X;
        Assert.InRange(x, 0.1f, 2f);
        Assert.Equal(0, cam.gameObject.Position.Y, 4);
        // The short hold above proves movement; this long one runs well past the limit, so the
        // exact 2 shows the clamp and not the speed.
        game.host.Advance(5f);                         // held on: it stops at the limit
        Assert.Equal(2, cam.gameObject.Position.X, 4);
        input.QueueKeyUp(Key.Right);
        input.QueueKeyDown(Key.Down);
        game.host.Advance(0.2f);
        input.QueueKeyUp(Key.Down);
        game.host.Step();
        Assert.True(cam.gameObject.Position.Y < 0);

        game.host.Key(Key.Plus);
        // A key press divides the size by a fixed step, so zooming is even in ratio. Ten presses
        // each way then overrun both limits, and the size must stop exactly on them.
        Assert.Equal(5 / TouchCamera.KEY_ZOOM_STEP, cam.orthographicSize, 4);
        for (int i = 0; i < 10; i++) game.host.Key(Key.Minus);
        Assert.Equal(tc.sizeMaxLimit, cam.orthographicSize, 4);
        for (int i = 0; i < 10; i++) game.host.Key(Key.Plus);
        Assert.Equal(tc.sizeMinLimit, cam.orthographicSize, 4);

        // Paused (the toy list is open), the keys are the list's.
        tc.pause(true);
        var before = cam.gameObject.Position;
        input.QueueKeyDown(Key.Left);
        game.host.Advance(0.3f);
        input.QueueKeyUp(Key.Left);
        Assert.Equal(before, cam.gameObject.Position);
    }

    [Fact]
    public void size_and_centre_keep_to_their_limits_and_closing_restores_the_camera_exactly()
    {
        var (game, tc, cam) = boot(new Vector2(1.4f, 2.4f));
        using var _ = game;
        var startPos = cam.gameObject.Position;
        float startSize = cam.orthographicSize;
        // A long drag and a wide pinch never leave the limits.
        finger(game, PointerKind.Down, 0, new Vector2(100, 100));
        game.host.Step();
        finger(game, PointerKind.Move, 0, new Vector2(1000, 1800));
        game.host.Step();
        finger(game, PointerKind.Up, 0, new Vector2(1000, 1800));
        game.host.Step();
        // The finger went right and down, and screen points count from the top, so the camera goes
        // left and up. The drag is far longer than the limits allow, so each axis ends on its own
        // limit.
        Assert.Equal(-1.4f, cam.gameObject.Position.X, 4);
        Assert.Equal(2.4f, cam.gameObject.Position.Y, 4);
        finger(game, PointerKind.Down, 1, new Vector2(500, 900));
        finger(game, PointerKind.Down, 2, new Vector2(520, 900));
        game.host.Step();
        finger(game, PointerKind.Move, 1, new Vector2(0, 900));
        finger(game, PointerKind.Move, 2, new Vector2(1080, 900));
        // The spread grows from 20 to 1080 pixels, 54 times, which would shrink the size far below
        // the minimum if it were not clamped.
        game.host.Step();
        Assert.Equal(tc.sizeMinLimit, cam.orthographicSize);
        // Two fingers to one: the remaining finger's first frame only records where it is.
        finger(game, PointerKind.Up, 2, new Vector2(1080, 900));
        game.host.Step();
        var held = cam.gameObject.Position;
        finger(game, PointerKind.Move, 1, new Vector2(10, 900));
        game.host.Step();
        Assert.Equal(held, cam.gameObject.Position);
        finger(game, PointerKind.Up, 1, new Vector2(10, 900));
        game.host.Step();

        // While paused, a full drag must leave the camera where the pinch left it, so the position
        // is compared with held and not with the start.
        tc.pause(true);
        finger(game, PointerKind.Down, 0, new Vector2(100, 100));
        game.host.Step();
        finger(game, PointerKind.Move, 0, new Vector2(900, 100));
        game.host.Step();
        Assert.Equal(held, cam.gameObject.Position);
        finger(game, PointerKind.Up, 0, new Vector2(900, 100));
        game.host.Step();

        // The camera is panned and zoomed at this point. Closing must bring back the position and
        // size from before any gesture, compared without tolerance so that small drifts cannot add
        // up over many openings.
        game.gm.openDiorama("ocean", false);
        game.gm.closeDiorama();
        Assert.False(tc.isActive);
        Assert.Equal(startPos, cam.gameObject.Position);
        Assert.Equal(startSize, cam.orthographicSize);
        Assert.Equal(0, cam.gameObject.LocalRotation);
    }
}
