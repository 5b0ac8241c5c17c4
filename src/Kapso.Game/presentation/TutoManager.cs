using Kapso.Engine;

namespace Kapso;

/// <summary>A pointing-finger hint of one tutorial step.</summary>
public sealed class Finger
{
    /// <summary>The step key the hint belongs to ("cover", "coin", "handle", "capsule", "diorama", "done").</summary>
    public string name = "";
    public GameObject? finger;
}

/// <summary>
/// The first-play tutorial: the current step lives in the device preferences, and exactly the hint
/// of that step is shown. The game's controls move it on as the player acts; once done it stays done.
/// </summary>
public class TutoManager : Behaviour
{
    public const string PREF_STEP = "tutorial";
    public const string PREF_DONE = "tutorial_done";
    public const string STEP_COVER = "cover";
    public const string STEP_COIN = "coin";
    public const string STEP_HANDLE = "handle";
    public const string STEP_CAPSULE = "capsule";
    public const string STEP_DIORAMA = "diorama";
    public const string STEP_DONE = "done";

    static TutoManager? self;
    public List<Finger> fingers = new();

    public static TutoManager getTm() => self ?? throw new InvalidOperationException("the tutorial is not created yet");
    public static TutoManager? instance => self;

    protected override void OnCreated() => self = this;

    protected override void OnStarted() => refresh();

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    public string getKey()
    {
        var key = Runtime.Prefs.GetString(PREF_STEP, "");
        return string.IsNullOrEmpty(key) ? STEP_COVER : key;
    }

    public bool isDone() => Runtime.Prefs.GetInt(PREF_DONE, 0) == 1;

    /// <summary>Makes a step current (also backwards); nothing once the tutorial is done.</summary>
    public void next(string key)
    {
        if (isDone()) return;
        Runtime.Prefs.SetString(PREF_STEP, key);
        refresh();
    }

    public void done()
    {
        if (isDone()) return;
        Runtime.Prefs.SetInt(PREF_DONE, 1);
        Runtime.Prefs.Save();
        refresh();
    }

    /// <summary>Registers a hint; only the first one under a name is managed.</summary>
    public void add(Finger item)
    {
        foreach (var f in fingers) if (f.name == item.name) return;
        fingers.Add(item);
        refresh();
    }

    public void refresh()
    {
        var wanted = isDone() ? STEP_DONE : getKey();
        foreach (var f in fingers)
        {
            if (f.finger == null || f.finger.IsDestroyed) continue;
            f.finger.SetActive(f.name == wanted);
        }
    }
}
