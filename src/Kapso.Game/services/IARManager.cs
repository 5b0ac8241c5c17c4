using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Asks the platform's in-app review service for its rating prompt, once per level-up
/// celebration: a ticket first, then the flow launched with it, each waited for. Whether the
/// prompt shows is the service's decision; the game learns nothing of the answer, and errors are
/// only logged by their code's name.
/// </summary>
public class IARManager : Behaviour
{
    static IARManager? self;

    /// <summary>The review-service client of the last request.</summary>
    public IReviewService? manager;
    /// <summary>The review ticket while a review flow runs.</summary>
    public ReviewInfo? reviewInfo;
    /// <summary>Review requests made this run.</summary>
    public int requestCount { get; private set; }
    /// <summary>Makes the review-service client; the desktop's unless a test gives another.</summary>
    public Func<IReviewService>? createService;
    /// <summary>The local time; tests move it.</summary>
    public Func<DateTimeOffset> now = () => DateTimeOffset.Now;

    public static IARManager? instance => self;

    /// <summary>The instance; made on its own object when the scene has none, so a level-up never goes without it.</summary>
    public static IARManager getIarm()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no running game for the review manager");
        if (self != null && !self.gameObject.IsDestroyed && self.gameObject.Runtime == rt) return self;
        var obj = rt.CreateObject("IARManager");
        return obj.AddComponent<IARManager>();
    }

    protected override void OnCreated()
    {
        // One per running game: an instance left over from an earlier run (a reload) gives way.
        if (self == null || self.gameObject.IsDestroyed || self.gameObject.Runtime != Runtime) self = this;
    }

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    public void requestReviewToAndroidUser()
    {
        requestCount++;
        StartRoutine(review());
    }

    IEnumerator<object?> review()
    {
        manager = createService?.Invoke() ?? desktopService();
        var request = manager.requestReviewFlow();
        while (!request.isDone) yield return null;
        if (request.error != ReviewErrorCode.NoError)
        {
            Runtime.Log.Info($"review: {request.error}");
            yield break;
        }
        reviewInfo = request.result;
        var launch = manager.launchReviewFlow(reviewInfo);
        while (!launch.isDone) yield return null;
        reviewInfo = null;
        if (launch.error != ReviewErrorCode.NoError) Runtime.Log.Info($"review: {launch.error}");
    }

    DesktopReviewService desktopService() =>
        new DesktopReviewService(Runtime, Runtime.Settings.Bind<ReviewSettings>(), now,
            answer => UIManager.instance?.showReviewPrompt(answer) == true);
}
