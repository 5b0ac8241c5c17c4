using Kapso.Engine;
using Kapso.Game.Tests.ui;

namespace Kapso.Game.Tests.services;

public class ReviewTests
{
    const string REVIEW = "LayeredCanvas/review";

    sealed class Rig : IDisposable
    {
        public readonly ConfigGame cfg;
        public readonly GameHost game;
        public readonly List<Uri> opened = new();
        public DateTimeOffset now = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        public IARManager iarm => IARManager.getIarm();

        public Rig(string? url, int intervalDays = 30)
        {
            var settings = url == null ? "{}" : $"{{\"review_url\":\"{url}\",\"review_interval_days\":{intervalDays}}}";
            cfg = new ConfigGame(settingsJson: settings);
            game = cfg.boot();
            var reviewSettings = game.runtime.Settings.Bind<ReviewSettings>();
            iarm.createService = () => new DesktopReviewService(game.runtime, reviewSettings, () => now,
                answer => game.um.showReviewPrompt(answer), uri => { opened.Add(uri); return true; });
        }

        public void request()
        {
            iarm.requestReviewToAndroidUser();
            game.host.Advance(0.1f);
        }

        public int logged(string code) => game.runtime.Log.Recent.Count(e => e.Message == "review: " + code);

        public void Dispose() => cfg.Dispose();
    }

    [Fact]
    public void without_a_review_address_two_requests_end_quietly_with_their_error_logged()
    {
        using var rig = new Rig(null);
        rig.request();
        rig.request();
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
        Assert.False(rig.game.shown(REVIEW));
        Assert.Null(rig.iarm.reviewInfo);
        Assert.DoesNotContain(rig.game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void an_address_that_is_not_http_is_never_opened(string url)
    {
        using var rig = new Rig(url);
        rig.request();
        Assert.Equal(1, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
        Assert.False(rig.game.shown(REVIEW));
    }

    [Fact]
    public void the_prompt_shows_once_in_its_days_and_rate_opens_the_address()
    {
        using var rig = new Rig("https://example.org/kapso/review", intervalDays: 30);
        rig.request();
        Assert.True(rig.game.shown(REVIEW));
        Assert.NotNull(rig.iarm.reviewInfo);

        // A second level-up while the prompt is up: declined, the prompt stays as it was.
        rig.request();
        Assert.Equal(1, rig.logged(nameof(ReviewErrorCode.QuotaExceeded)));
        Assert.True(rig.game.shown(REVIEW));

        rig.game.host.Tap(REVIEW + "/wrapper/bottom/rate");
        rig.game.host.Advance(0.1f);
        Assert.False(rig.game.shown(REVIEW));
        Assert.Equal(new Uri("https://example.org/kapso/review"), Assert.Single(rig.opened));
        Assert.Null(rig.iarm.reviewInfo);

        rig.now = rig.now.AddDays(29);
        rig.request();
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.QuotaExceeded)));
        rig.now = rig.now.AddDays(2);
        rig.request();
        Assert.True(rig.game.shown(REVIEW));
        // "Later" (here the back key) opens nothing, and the game hears no answer either way.
        rig.game.host.Key(Key.Back);
        rig.game.host.Advance(0.1f);
        Assert.False(rig.game.shown(REVIEW));
        Assert.Single(rig.opened);
        Assert.Null(rig.iarm.reviewInfo);
    }

    [Fact]
    public void two_level_ups_make_two_review_requests()
    {
        using var rig = new Rig(null);
        rig.game.gm.showLvUp(0.1f);
        rig.game.host.Advance(0.3f);
        rig.game.um.toggleInfo(false, "", "");
        rig.game.gm.showLvUp(0.1f);
        rig.game.host.Advance(0.3f);
        Assert.Equal(2, rig.iarm.requestCount);
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
    }
}
