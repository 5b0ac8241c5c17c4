using System.Numerics;
using System.Text;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The in-game log viewer: the lines the developer log keeps (already masked of every secret),
/// newest at the bottom, coloured by level, with a filter by the lowest level shown and a copy
/// button where the platform has a clipboard. It reads the log while it is open and is
/// rebuilt only in a frame after new lines came in.
/// </summary>
public class LogViewer : Behaviour
{
    /// <summary>At most this many lines are shown (the newest); the log keeps a few hundred.</summary>
    public int maxLines = 300;

    static readonly (string name, LogLevel level)[] filters =
    {
        ("all", LogLevel.Debug), ("info", LogLevel.Info), ("warn", LogLevel.Warn), ("error", LogLevel.Error),
    };

    readonly StringBuilder sb = new();
    readonly List<Image?> filterTabs = new();
    Text? body, count;
    RectTransform? content;
    ScrollRect? scroll;
    GameObject? copyBtn;
    Sprite? tabOn, tabOff;
    volatile bool dirty;
    LogLevel minimum = LogLevel.Debug;
    string shownText = "";

    public LogLevel minimumLevel => minimum;
    /// <summary>The text shown, without its colour tags (tests read it).</summary>
    public string plainText => shownText;

    protected override void OnCreated()
    {
        body = gameObject.Find("scroll/viewport/content/text")?.GetComponent<Text>();
        content = gameObject.Find("scroll/viewport/content")?.GetComponent<RectTransform>();
        scroll = gameObject.Find("scroll")?.GetComponent<ScrollRect>();
        count = gameObject.Find("bar/count")?.GetComponent<Text>();
        copyBtn = gameObject.Find("bar/copy");
        tabOn = Runtime.Resources.LoadSprite("Img/UI/tab_on");
        tabOff = Runtime.Resources.LoadSprite("Img/UI/tab_off");
        foreach (var (name, level) in filters)
        {
            var tab = gameObject.Find("bar/filter/" + name);
            filterTabs.Add(tab?.GetComponent<Image>());
            tab?.GetComponent<Button>()?.onClick.AddListener(() => setFilter(level));
        }
        copyBtn?.GetComponent<Button>()?.onClick.AddListener(() => copy());
        gameObject.Find("bar/close")?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            gameObject.SetActive(false);
            UIManager.instance?.btnOkSound();
        });
    }

    protected override void OnShown()
    {
        copyBtn?.SetActive(Runtime.Clipboard != null);
        Runtime.Log.Logged += onLogged;
        rebuild(toBottom: true);
    }

    protected override void OnHidden() => Runtime.Log.Logged -= onLogged;

    protected override void OnDestroyed()
    {
        if (gameObject.Runtime != null) gameObject.Runtime.Log.Logged -= onLogged;
    }

    // The log may be written from any thread; the viewer only notes it and redraws on its own.
    void onLogged(DevLog.Entry entry) => dirty = true;

    protected override void OnFrame()
    {
        if (!dirty) return;
        dirty = false;
        rebuild(toBottom: false);
    }

    public void setFilter(LogLevel level)
    {
        minimum = level;
        rebuild(toBottom: true);
    }

    /// <summary>How close to the bottom (canvas units) still counts as reading the newest lines.</summary>
    const float FOLLOW_SLACK = 12;

    /// <summary>Whether the view shows the newest lines, so that new ones should stay in view.</summary>
    bool isAtBottom()
    {
        if (scroll == null || content == null) return true;
        float hidden = content.sizeDelta.Y - (scroll.viewport?.rect.height ?? 0);
        return hidden <= 0 || scroll.verticalNormalizedPosition * hidden <= FOLLOW_SLACK;
    }

    void rebuild(bool toBottom)
    {
        // Someone who scrolled up to read older lines keeps them in view while the game goes on
        // logging; only a view at the bottom follows the newest line.
        bool follow = toBottom || (isAtBottom() && scroll?.isDragging != true);
        var entries = Runtime.Log.Recent;
        int shown = 0;
        int first = entries.Count;
        // Walk back from the newest to find where the last maxLines lines of this filter begin.
        while (first > 0 && shown < maxLines)
        {
            first--;
            if (entries[first].Level >= minimum) shown++;
        }
        sb.Clear();
        var plain = new StringBuilder();
        for (int i = first; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Level < minimum) continue;
            if (plain.Length > 0) { sb.Append('\n'); plain.Append('\n'); }
            string line = $"{e.Time:HH:mm:ss} {tag(e.Level)} {e.Message}";
            // The message is the game's own text; a stray tag in it must not colour the rest.
            sb.Append("<color=").Append(colour(e.Level)).Append('>').Append(line.Replace("<", "\u2039")).Append("</color>");
            plain.Append(line);
        }
        shownText = plain.ToString();
        if (shown == 0) sb.Append("<color=").Append(colour(LogLevel.Debug)).Append('>').Append(Runtime.Localization.Get("log_empty")).Append("</color>");
        if (body != null) body.text = sb.ToString();
        if (count != null) count.text = Runtime.Localization.Format("log_lines", shown);
        for (int i = 0; i < filterTabs.Count; i++)
            if (filterTabs[i] is { } img) img.sprite = filters[i].level == minimum ? tabOn : tabOff;
        if (content != null && body != null)
        {
            float height = body.preferredHeight + 20;
            var view = scroll?.viewport?.rect.height ?? 0;
            content.sizeDelta = new Vector2(content.sizeDelta.X, Math.Max(height, view));
        }
        // The newest line is at the bottom, and that is where the viewer looks.
        if (scroll != null && follow) scroll.verticalNormalizedPosition = 0;
    }

    static string tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warn => "WARN ",
        _ => "ERROR",
    };

    static string colour(LogLevel level) => level switch
    {
        LogLevel.Debug => "#9A8AA0",
        LogLevel.Info => "#E8DDE4",
        LogLevel.Warn => "#FFC94D",
        _ => "#FF6B6B",
    };

    /// <summary>Copies every line the log keeps (whatever the filter) to the clipboard.</summary>
    public bool copy()
    {
        var clipboard = Runtime.Clipboard;
        if (clipboard == null) return false;
        var all = new StringBuilder();
        foreach (var e in Runtime.Log.Recent) all.Append($"{e.Time:yyyy-MM-dd HH:mm:ss.fff} {tag(e.Level)} {e.Message}\n");
        bool ok = clipboard.SetText(all.ToString());
        // The viewer covers the bottom message, so the answer goes where the line count stands.
        if (count != null) count.text = Runtime.Localization.Get(ok ? "log_copied" : "log_copy_failed");
        UIManager.instance?.btnOkSound();
        return ok;
    }
}
