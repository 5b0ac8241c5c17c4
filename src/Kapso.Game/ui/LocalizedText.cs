using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A fixed label of the scene: shows the localised text of its term, and again whenever the
/// language changes, so scene content never carries a text of one language.
/// </summary>
public class LocalizedText : Behaviour
{
    public string term = "";
    Text? label;

    protected override void OnCreated() => Runtime.Localization.LanguageChanged += refresh;

    protected override void OnShown() => refresh();

    protected override void OnDestroyed()
    {
        if (gameObject.Runtime != null) gameObject.Runtime.Localization.LanguageChanged -= refresh;
    }

    public void refresh()
    {
        if (string.IsNullOrEmpty(term) || !IsInScene) return;
        label ??= gameObject.GetComponent<Text>();
        if (label != null) label.text = Runtime.Localization.Get(term);
    }
}
