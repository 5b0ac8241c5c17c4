using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.diorama;

/// <summary>
/// The buttons and hints over an open diorama stand wholly inside the part of the window the
/// diorama is drawn in (the 9:16 view of the world camera), at any window shape.
/// </summary>
public sealed class DioramaPanelLayoutTests
{
    const string PANEL = "LayeredCanvas/diorama";

    /// <summary>Every shown picture and text under the panel that reaches outside the view, with where it reaches.</summary>
    static List<string> outsideTheView(GameHost game)
    {
        var rt = game.runtime;
        var view = CameraAspectio.fit(rt.ScreenWidth, rt.ScreenHeight);
        float x0 = view.xMin * rt.ScreenWidth - 0.5f, x1 = view.xMax * rt.ScreenWidth + 0.5f;
        // the view's fractions count from the bottom; screen points from the top
        float y0 = (1 - view.yMax) * rt.ScreenHeight - 0.5f, y1 = (1 - view.yMin) * rt.ScreenHeight + 0.5f;
        var faults = new List<string>();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var obj in game.host.Get(PANEL).GetComponentsInChildren<RectTransform>(false).Select(r => r.gameObject))
        {
            if (!obj.ActiveInHierarchy || (obj.GetComponent<Image>() == null && obj.GetComponent<Text>() == null)) continue;
            obj.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var p = UiGeometry.WorldToScreen(c, obj);
                if (p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1)
                {
                    faults.Add($"{obj.Name} reaches ({p.X:0}, {p.Y:0}) outside x {x0:0}..{x1:0}, y {y0:0}..{y1:0}");
                    break;
                }
            }
        }
        return faults;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(900, 2000)]
    public void the_toy_button_its_label_its_hint_and_the_pinch_hint_stay_inside_the_diorama(int width, int height)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.runtime.SetScreenSize(width, height);
        game.host.Step();
        var gm = game.gm;
        // The cat's is a one-toy diorama: its first opening with a toy shows the hint on the toy button.
        gm.addToyToCollection(gm.getToyData(gm.getMachineData("cat")!.all_toy_key[0])!);
        gm.openDiorama("cat", false);
        game.host.Step();
        Assert.True(game.shown(PANEL + "/toy/finger"));
        Assert.Equal(new List<string>(), outsideTheView(game));
        gm.closeDiorama();

        // The dinosaurs' pans and zooms: the pinch hint shows.
        gm.openDiorama("dino", false);
        game.host.Step();
        Assert.True(game.shown(PANEL + "/pinch"));
        Assert.Equal(new List<string>(), outsideTheView(game));

        // The window changes shape while the diorama is open.
        game.runtime.SetScreenSize(height, width);
        game.host.Step();
        Assert.Equal(new List<string>(), outsideTheView(game));
    }
}
