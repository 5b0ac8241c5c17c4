using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The typing keyboard of the keyboard desk: its keys (<see cref="KeyboardKey"/>) type into the
/// monitor above it, with shift, caps lock, tab, enter and delete; "esc" closes the diorama. On
/// the desktop the real keyboard types into it too while the diorama is open (Escape stays the
/// back key), and the key typed dips on the drawn keyboard.
/// </summary>
public sealed class Keyboard : Behaviour
{
    public const string KEY_SPACE = "space";
    public const string KEY_TAB = "tab";
    public const string KEY_ENTER = "enter";
    public const string KEY_DEL = "del";
    public const string KEY_SHIFT = "shift";
    public const string KEY_CAPS_LOCK = "caps_lock";
    public const string KEY_ESC = "esc";
    /// <summary>The monitor shows the latest this many lines of what was typed.</summary>
    public const int DISPLAY_LINES = 3;
    /// <summary>... and of those at most this many characters.</summary>
    public const int DISPLAY_CHARS = 96;

    public WorldText? dispText;
    public string disp = "";
    public bool isCaps;
    public bool isShift;

    readonly Dictionary<string, KeyboardKey> keys = new();
    bool realShift;

    protected override void OnCreated()
    {
        foreach (var k in gameObject.GetComponentsInChildren<KeyboardKey>(true))
            if (!string.IsNullOrEmpty(k.key)) keys.TryAdd(k.key, k);
        refreshDisp();
    }

    public void keyDown(string key)
    {
        switch (key)
        {
            case KEY_SPACE: type(" "); break;
            case KEY_TAB: type("    "); break;
            case KEY_ENTER: type("\n"); break;
            case KEY_DEL:
                if (disp.Length > 0) disp = disp[..^1];
                refreshDisp();
                break;
            case KEY_SHIFT: isShift = true; break;
            case KEY_CAPS_LOCK: isCaps = !isCaps; refreshLocks(); break;
            case KEY_ESC: GameManager.getGm().closeDiorama(); break;
            default: type(isCaps != isShift ? key.ToUpperInvariant() : key); break;
        }
        if (key == KEY_SHIFT) refreshLocks();
    }

    public void keyUp(string key)
    {
        if (key != KEY_SHIFT) return;
        isShift = false;
        refreshLocks();
    }

    void type(string text)
    {
        disp += text;
        refreshDisp();
    }

    public void refreshDisp()
    {
        if (dispText != null) dispText.text = displayed(disp);
    }

    /// <summary>The tail of the typed text that fits the monitor, as a screen that scrolls up.</summary>
    public static string displayed(string text)
    {
        int start = text.Length, lines = 0;
        while (start > 0)
        {
            if (text[start - 1] == '\n' && ++lines >= DISPLAY_LINES) break;
            start--;
        }
        start = Math.Max(start, text.Length - DISPLAY_CHARS);
        return start <= 0 ? text : text[start..];
    }

    void refreshLocks()
    {
        if (keys.TryGetValue(KEY_CAPS_LOCK, out var caps)) caps.setLit(isCaps);
        if (keys.TryGetValue(KEY_SHIFT, out var shift)) shift.setLit(isShift);
    }

    protected override void OnFrame()
    {
        // The toy list over the diorama has the keys to itself.
        if (UIManager.instance?.isDioramaToyUiShown() == true) return;
        var input = Runtime.Input;
        // The desk takes the keys it types, so the focus neither moves on Tab nor presses on Enter or Space.
        if (input.Take(Key.Enter)) realKey(KEY_ENTER);
        if (input.Take(Key.Backspace) | input.Take(Key.Delete)) realKey(KEY_DEL);
        if (input.Take(Key.Tab)) realKey(KEY_TAB);
        if (input.Take(Key.CapsLock)) realKey(KEY_CAPS_LOCK);
        input.Take(Key.Space); // typed as text below
        bool shiftDown = input.IsDown(Key.Shift);
        if (shiftDown != realShift)
        {
            realShift = shiftDown;
            if (shiftDown) realKey(KEY_SHIFT);
            else keyUp(KEY_SHIFT);
        }
        if (!input.HasTypedText) return;
        var typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == ' ') realKey(KEY_SPACE);
            else if (!char.IsControl(c)) realKey(char.ToLowerInvariant(c).ToString());
        }
    }

    void realKey(string key)
    {
        if (keys.TryGetValue(key, out var k)) k.flash();
        keyDown(key);
    }

    protected override void OnHidden()
    {
        // A shift held when the diorama closes is let go.
        realShift = false;
        if (isShift) keyUp(KEY_SHIFT);
    }
}
