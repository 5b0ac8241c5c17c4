using System.Diagnostics;
using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>How a step of the review service ended.</summary>
public enum ReviewErrorCode
{
    NoError,
    /// <summary>This build has nowhere to send a review (no review address is set).</summary>
    ServiceUnavailable,
    /// <summary>The prompt was shown too recently; the service asks again later.</summary>
    QuotaExceeded,
    /// <summary>The flow was launched without a valid ticket.</summary>
    InvalidRequest,
    /// <summary>The prompt could not be shown.</summary>
    InternalError,
}

/// <summary>A step of the review service that finishes later; the review routine waits on <see cref="isDone"/>.</summary>
public sealed class ReviewTask<T>
{
    public bool isDone { get; private set; }
    public ReviewErrorCode error { get; private set; }
    public T? result { get; private set; }

    public void complete(T? value, ReviewErrorCode code = ReviewErrorCode.NoError)
    {
        if (isDone) return;
        result = value;
        error = code;
        isDone = true;
    }
}

/// <summary>The ticket a review flow is launched with.</summary>
public sealed class ReviewInfo
{
    public DateTimeOffset requestedAt { get; init; }
}

/// <summary>What the in-app review service offers: a ticket, then the flow that may show the prompt.</summary>
public interface IReviewService
{
    ReviewTask<ReviewInfo> requestReviewFlow();
    ReviewTask<bool> launchReviewFlow(ReviewInfo? info);
}

/// <summary>
/// The review settings ("settings.json" or KAPSO_REVIEW_URL): where "rate" sends the player
/// (an http or https address; empty: the desktop never asks) and how many days must pass between
/// two prompts.
/// </summary>
public sealed class ReviewSettings
{
    public string review_url { get; set; } = "";
    public int review_interval_days { get; set; } = 30;

    /// <summary>The address when it is an absolute http(s) address; anything else is not opened.</summary>
    public Uri? reviewAddress() =>
        Uri.TryCreate(review_url?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri : null;
}

/// <summary>
/// The desktop's review service. Like the phone services it limits itself: it asks only when a
/// review address is set and at most once in the set number of days, and declines otherwise with
/// an error code. Its prompt is the in-game "review" dialog; "rate" opens the address with the
/// desktop's opener. Nobody learns which button was chosen.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    /// <summary>Device preference: when the prompt was last shown (round-trip date and time).</summary>
    public const string PREF_LAST_SHOWN = "review_last_shown";

    readonly Runtime runtime;
    readonly ReviewSettings settings;
    readonly Func<DateTimeOffset> now;
    /// <summary>Shows the prompt and calls back with true for "rate"; false when there is no prompt to show.</summary>
    readonly Func<Action<bool>, bool> showPrompt;
    readonly Func<Uri, bool> openAddress;

    public DesktopReviewService(Runtime runtime, ReviewSettings settings, Func<DateTimeOffset> now, Func<Action<bool>, bool> showPrompt, Func<Uri, bool>? openAddress = null)
    {
        this.runtime = runtime;
        this.settings = settings;
        this.now = now;
        this.showPrompt = showPrompt;
        this.openAddress = openAddress ?? openWithDesktop;
    }

    public ReviewTask<ReviewInfo> requestReviewFlow()
    {
        var task = new ReviewTask<ReviewInfo>();
        if (settings.reviewAddress() == null) task.complete(null, ReviewErrorCode.ServiceUnavailable);
        else if (shownRecently()) task.complete(null, ReviewErrorCode.QuotaExceeded);
        else task.complete(new ReviewInfo { requestedAt = now() });
        return task;
    }

    public ReviewTask<bool> launchReviewFlow(ReviewInfo? info)
    {
        var task = new ReviewTask<bool>();
        var address = settings.reviewAddress();
        if (info == null || address == null)
        {
            task.complete(false, ReviewErrorCode.InvalidRequest);
            return task;
        }
        // A second ticket taken while the first prompt is up must not show a second prompt.
        if (shownRecently())
        {
            task.complete(false, ReviewErrorCode.QuotaExceeded);
            return task;
        }
        bool shown = showPrompt(rate =>
        {
            if (rate && !openAddress(address)) runtime.Log.Warn("review: the review address could not be opened");
            task.complete(true);
        });
        if (!shown)
        {
            task.complete(false, ReviewErrorCode.InternalError);
            return task;
        }
        runtime.Prefs.SetString(PREF_LAST_SHOWN, now().ToString("o", CultureInfo.InvariantCulture));
        runtime.Prefs.Save();
        return task;
    }

    bool shownRecently()
    {
        var text = runtime.Prefs.GetString(PREF_LAST_SHOWN, "");
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last)) return false;
        var since = now() - last;
        // A clock set back counts as recent too: better one prompt too few than one too many.
        return since < TimeSpan.FromDays(Math.Max(0, settings.review_interval_days));
    }

    /// <summary>The desktop's opener for addresses.</summary>
    public const string DESKTOP_OPENER = "xdg-open";

    static bool openWithDesktop(Uri address) => openWith(DESKTOP_OPENER, address);

    /// <summary>Opens an address with an opener program: the address is its one argument, never read by a shell.</summary>
    public static bool openWith(string opener, Uri address)
    {
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
