using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Asks the platform's in-app review service for its rating prompt, once per level-up
/// celebration. Whether the prompt shows is the service's decision; the game learns nothing of
/// the answer, and errors are only logged. Until a review service is wired in, a request is noted
/// in the developer log and ends there.
/// </summary>
public class IARManager : Behaviour
{
    static IARManager? self;

    /// <summary>The review-service client of the last request (none yet on the desktop).</summary>
    public object? manager;
    /// <summary>The review ticket while a review flow runs.</summary>
    public object? reviewInfo;
    /// <summary>Review requests made this run.</summary>
    public int requestCount { get; private set; }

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
        reviewInfo = null;
        Runtime.Log.Info("review: requested; no review service on this platform");
    }
}
