/*
 * Keeps a string and mirrors it into a text and a placeholder graphic. Assigned and typed text
 * both pass through Set, which applies the length limit, refreshes the display and raises the
 * change event. Focus is held by UiSystem: activation registers the field there, and OnFrame reads
 * keys only while isFocused is true. That flag is cleared only in OnFocusLost, which also reports
 * the end of editing.
 */
namespace Kapso.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text input. A tap focuses it (a press anywhere else, or Enter, ends the editing);
/// while focused, typed characters are added (control characters are ignored: Backspace and Enter
/// come as keys), Backspace removes the last character, a caret blinks after the text, and Enter
/// submits. <see cref="textComponent"/> shows the text, <see cref="placeholder"/> shows while empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string value = "";
    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public InputContentType contentType;
    public GameEvent<string> onValueChanged = new();
    public GameEvent<string> onEndEdit = new();
    public GameEvent<string> onSubmit = new();

    public string text
    {
        get => value;
        set => Set(value ?? "", true);
    }

    public void SetTextWithoutNotify(string v) => Set(v ?? "", false);

    public bool isFocused { get; private set; }

    /// <summary>
    /// A limit of 0 or less means no limit; with 3, "abcde" becomes "abc". An unchanged value still
    /// refreshes the display but raises no event.
    /// </summary>
    void Set(string v, bool notify)
    {
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == value) { Show(); return; }
        value = v;
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    void Show()
    {
        if (textComponent != null)
        {
            textComponent.text = contentType == InputContentType.Password ? new string('*', value.Length) : value;
            textComponent.showCaret = isFocused;
        }
        // Focus hides the placeholder even while the value is empty.
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !isFocused;
    }

    protected override void OnCreated() => Show();

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Focuses the field (typing goes to it).</summary>
    public void ActivateInputField()
    {
        Runtime.Module<UiSystem>().Focus(this);
        isFocused = true;
        Show();
    }

    public void DeactivateInputField()
    {
        if (isFocused) Runtime.Module<UiSystem>().Unfocus();
    }

    internal void OnFocusLost()
    {
        // Makes a repeated call do nothing, so onEndEdit is raised once per editing.
        if (!isFocused) return;
        isFocused = false;
        Show();
        onEndEdit.Invoke(value);
    }

    /// <summary>
    /// Judges a character against the text built so far: "1.5.2" typed into an empty DecimalNumber
    /// field gives "1.52".
    /// </summary>
    bool Accepts(char c, string current) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    protected override void OnFrame()
    {
        if (!isFocused) return;
        var input = Runtime.Input;
        // Edits gather in a local copy, so one frame's typing and Backspace raise a single
        // onValueChanged.
        var v = value;
        if (input.HasTypedText)
        {
            foreach (var c in input.TypedText)
                if (Accepts(c, v) && (characterLimit <= 0 || v.Length < characterLimit)) v += c;
        }
        if (input.WasPressed(Key.Backspace) && v.Length > 0)
        {
            // A surrogate pair is one character stored as two chars; removing only one would leave
            // a broken half.
            int cut = v.Length >= 2 && char.IsLowSurrogate(v[^1]) && char.IsHighSurrogate(v[^2]) ? 2 : 1;
            v = v[..^cut];
        }
        if (v != value) Set(v, true);
        // Handled after Set, so onSubmit receives characters typed in the same frame.
        if (input.WasPressed(Key.Enter))
        {
            onSubmit.Invoke(value);
            DeactivateInputField();
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        if (isFocused) DeactivateInputField();
    }

    protected internal override void OnCloned(Component original)
    {
        // Writes the field directly, so cloning raises no onValueChanged here.
        if (original is InputField f) value = f.value;
    }
}
