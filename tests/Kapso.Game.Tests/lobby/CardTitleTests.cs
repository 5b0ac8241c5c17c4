using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>Every lobby card's machine title stays inside the round glass of its capsule, in every language.</summary>
public sealed class CardTitleTests
{
    /// <summary>The glass inside the capsule's golden rim (the rim's inner edge in its art), in canvas
    /// units from the cover's centre.</summary>
    const float GLASS_RADIUS = 305;
    /// <summary>The share of a letter's em box above and below its ink, at most: capitals and Hangul
    /// stand inside the middle eight tenths.</summary>
    const float EM_MARGIN = 0.1f;

    /// <summary>The laid-out words of each shown card's title that reach past the glass, with how far.</summary>
    static List<string> spills(GameHost game)
    {
        var bold = game.runtime.Fonts.Get(FontCatalog.BOLD);
        var faults = new List<string>();
        foreach (var item in game.host.Get("InGameCanvas/center/cover_flow/Viewport/Content").GetComponentsInChildren<CoverFlowItem>(false))
        {
            var title = item.coverTitle;
            if (title == null || item.machineData == null || string.IsNullOrEmpty(title.text)) continue;
            var rect = title.GetComponent<RectTransform>()!.rect;
            // the title's place in the cover (whose centre is the glass's), y up
            var at = title.gameObject.LocalPosition;
            float left = at.X + rect.xMin, top = at.Y + rect.yMax;
            foreach (var run in title.Runs)
            {
                float x0 = left + run.X, x1 = x0 + bold.Measure(run.Text, run.Size);
                float y0 = top - run.Y - EM_MARGIN * run.Size, y1 = top - run.Y - (1 - EM_MARGIN) * run.Size;
                float reach = 0;
                foreach (var (x, y) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
                    reach = MathF.Max(reach, MathF.Sqrt(x * x + y * y));
                if (reach > GLASS_RADIUS)
                    faults.Add($"{item.machineData.key} '{run.Text}' at size {run.Size:0} reaches {reach:0} from the centre");
            }
        }
        return faults;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void every_card_title_stays_inside_the_capsule_glass(string language)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        var loc = game.runtime.Localization;
        if (!loc.HasLanguage(language))
        {
            // Without a font for the script the texts are not measured as a player sees them.
            Console.WriteLine($"card titles in '{language}' not checked: no font on this machine covers its script");
            return;
        }
        loc.CurrentLanguage = language;
        var levels = game.gm.getMachineList().Select(m => m.level).Distinct().Order().ToList();
        var faults = new List<string>();
        foreach (int level in levels)
        {
            game.um.drawCoverFlowList(level);
            game.host.Step();
            faults.AddRange(spills(game));
        }
        Assert.Equal(new List<string>(), faults);
    }
}
