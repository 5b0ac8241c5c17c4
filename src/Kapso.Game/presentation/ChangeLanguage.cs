using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A language button of the settings panel. A tap on a language other than the current one asks
/// for confirmation; OK keeps the choice in the device preferences and restarts the game in
/// place, so every text is drawn anew. A language without its table or without a font for its
/// script is shown dimmed and does nothing.
/// </summary>
public class ChangeLanguage : Behaviour
{
    public string languageCode = "";
    public Button? btn;
    GameObject? currentMark;

    protected override void OnCreated()
    {
        btn = gameObject.GetComponent<Button>();
        btn?.onClick.AddListener(onTap);
        currentMark = gameObject.Find("current");
        Runtime.Localization.LanguageChanged += refresh;
    }

    protected override void OnShown() => refresh();

    protected override void OnDestroyed()
    {
        if (gameObject.Runtime != null) gameObject.Runtime.Localization.LanguageChanged -= refresh;
    }

    /// <summary>The language as the localisation tables name it ("en-US" falls back to "en"), or null when it is not offered.</summary>
    public static string? resolve(Localization loc, string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        if (loc.HasLanguage(code)) return code;
        int dash = code.AsSpan().IndexOfAny('-', '_');
        return dash > 0 && loc.HasLanguage(code[..dash]) ? code[..dash] : null;
    }

    void refresh()
    {
        if (!IsInScene) return;
        var loc = Runtime.Localization;
        var code = resolve(loc, languageCode);
        if (btn != null) btn.interactable = code != null;
        currentMark?.SetActive(code != null && code == loc.CurrentLanguage);
    }

    public void onTap()
    {
        var loc = Runtime.Localization;
        var code = resolve(loc, languageCode);
        if (code == null || code == loc.CurrentLanguage) return;
        var um = UIManager.getUm();
        um.setConfirm(loc.Get("lang_change_title"), loc.Get("lang_change_msg"), () =>
        {
            Runtime.Prefs.SetString(Localization.PREF_LANGUAGE, code);
            Runtime.Prefs.Save();
            loc.CurrentLanguage = code;
            GameManager.getGm().saveAndRestart();
        }, () => { });
    }
}
