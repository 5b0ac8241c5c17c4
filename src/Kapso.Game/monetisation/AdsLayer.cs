using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The full-screen advertisement both simulated networks play: a house advertisement for one of
/// the catalogue's machines (its cover, its title), the seconds left, a progress bar and a close
/// button. Closing a rewarded video before its end skips it; the network then gives no reward.
/// The game's music pauses while an advertisement plays, as it does behind a real one.
/// </summary>
public sealed class AdsLayer : Behaviour
{
    /// <summary>What the playing network wants to hear: started, watched to the end, closed (watched to the end or not).</summary>
    public sealed class Playback
    {
        public Action? started;
        public Action? completed;
        public Action<bool>? closed;
    }

    Image? cover;
    Text? title;
    Text? countdown;
    GameObject? countdownBadge;
    Text? status;
    Text? hint;
    Image? progress;
    GameObject? testBadge;
    Button? closeButton;

    Playback? current;
    SimulatedAdKind kind;
    float length;
    float elapsed;
    bool done;
    bool musicWasPlaying;

    public bool isShowing => current != null;
    public SimulatedAdKind currentKind => kind;
    /// <summary>Seconds left of the advertisement on screen (0 once it has played to its end).</summary>
    public float secondsLeft => current == null ? 0 : Math.Max(0, length - elapsed);
    /// <summary>The machine the advertisement on screen promotes.</summary>
    public string? machineKey { get; private set; }

    protected override void OnCreated()
    {
        cover = gameObject.Find("stage/cover")?.GetComponent<Image>();
        title = gameObject.Find("stage/title")?.GetComponent<Text>();
        countdownBadge = gameObject.Find("top/countdown");
        countdown = countdownBadge?.Find("value")?.GetComponent<Text>();
        status = gameObject.Find("footer/status")?.GetComponent<Text>();
        hint = gameObject.Find("footer/hint")?.GetComponent<Text>();
        progress = gameObject.Find("footer/progress/fill")?.GetComponent<Image>();
        testBadge = gameObject.Find("top/test");
        closeButton = gameObject.Find("top/close")?.GetComponent<Button>();
        closeButton?.onClick.AddListener(close);
        if (closeButton == null) Runtime.Log.Error("the advertisement layer has no 'top/close' button");
        gameObject.SetActive(false);
    }

    /// <summary>Shows an advertisement of <paramref name="seconds"/>; false when one is already on screen.</summary>
    public bool play(SimulatedAdKind kind, float seconds, bool testMode, Machine? machine, Playback playback)
    {
        if (current != null) return false;
        current = playback;
        this.kind = kind;
        length = seconds;
        elapsed = 0;
        done = false;
        machineKey = machine?.key;
        if (cover != null)
        {
            cover.sprite = machine == null ? null : GameManager.instance?.resourceSpriteLoad("Img/Cover/" + machine.key);
            cover.enabled = cover.sprite != null;
        }
        if (title != null) title.text = machine == null ? Runtime.Localization.Get("ads_house_title") : Runtime.Localization.Get("m/mt_" + machine.key);
        testBadge?.SetActive(testMode);
        // Drawn over every panel of the canvas, whichever was added last.
        gameObject.SetAsLastSibling();
        gameObject.SetActive(true);
        refresh();
        var am = AudioManager.getAm();
        musicWasPlaying = am != null && am.isPlaying(AudioManager.BGM);
        if (musicWasPlaying) am!.stop(AudioManager.BGM);
        // The kind by name: formatting an enum in a string compiles a large method on its first use (0.5 ms of this frame).
        string kindName = kind == SimulatedAdKind.Rewarded ? nameof(SimulatedAdKind.Rewarded) : nameof(SimulatedAdKind.Interstitial);
        Runtime.Log.Info($"advertisement shown: {kindName}, {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s, {machineKey ?? "no machine"}");
        call(playback.started);
        return true;
    }

    protected override void OnFrame()
    {
        if (current == null || done) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= length)
        {
            elapsed = length;
            done = true;
            refresh();
            call(current.completed);
            return;
        }
        refresh();
    }

    void refresh()
    {
        // Whole seconds as a countdown shows them; the tolerance keeps frame sums from showing one too many.
        int left = (int)Math.Ceiling(secondsLeft - 0.001f);
        if (countdown != null) countdown.text = done ? "" : left.ToString(CultureInfo.InvariantCulture);
        countdownBadge?.SetActive(!done);
        if (progress != null) progress.fillAmount = length <= 0 ? 1 : Math.Clamp(elapsed / length, 0, 1);
        var loc = Runtime.Localization;
        bool rewarded = kind == SimulatedAdKind.Rewarded;
        if (status != null)
            status.text = done
                ? loc.Get(rewarded ? "ads_reward_earned" : "ads_finished")
                : loc.Format(rewarded ? "ads_reward_in" : "ads_ends_in", left);
        if (hint != null) hint.text = rewarded && !done ? loc.Get("ads_skip_hint") : "";
    }

    /// <summary>The close button (and the back key): ends the advertisement, skipped when it has not played to its end.</summary>
    public void close()
    {
        var playback = current;
        if (playback == null) return;
        bool watched = done;
        current = null;
        gameObject.SetActive(false);
        if (musicWasPlaying) AudioManager.getAm()?.play(AudioManager.BGM);
        musicWasPlaying = false;
        Runtime.Log.Info($"advertisement closed: {(watched ? "watched to its end" : "skipped")}");
        if (playback.closed != null)
        {
            try { playback.closed(watched); }
            catch (Exception e) { Runtime.Log.Error($"advertisement close handler failed: {e}"); }
        }
    }

    void call(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Runtime.Log.Error($"advertisement handler failed: {e}"); }
    }
}
