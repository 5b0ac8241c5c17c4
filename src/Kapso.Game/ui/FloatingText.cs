using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// An interface text (with its icon, if any, as children) that pops in, rises and fades away: the
/// "+N" of coins gained on a panel, where the pooled world coin text would sit behind the panel.
/// </summary>
public sealed class FloatingText : Behaviour
{
    public float rise = 150;
    public float duration = 1.1f;

    Text? text;
    RectTransform? rt;
    Vector2 home;
    bool placed;
    Routine? cr;
    readonly List<Graphic> graphics = new();
    readonly List<Color> colors = new();

    void init()
    {
        if (placed) return;
        rt = GetComponent<RectTransform>();
        text = GetComponent<Text>() ?? gameObject.GetComponentInChildren<Text>(includeHidden: true);
        if (rt != null) home = rt.anchoredPosition;
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(includeHidden: true))
        {
            graphics.Add(g);
            colors.Add(g.color);
        }
        placed = true;
    }

    /// <summary>Shows <paramref name="value"/> at its place and lets it float up and fade.</summary>
    public void play(string value)
    {
        init();
        if (text != null) text.text = value;
        gameObject.SetActive(true);
        StopRoutine(cr);
        cr = StartRoutine(floatUp());
    }

    IEnumerator<object?> floatUp()
    {
        float t = 0;
        while (t < duration)
        {
            float k = t / duration;
            // A quick pop to full size, then a slowing rise; the last 40 % fades out.
            float pop = k < 0.15f ? 0.6f + 0.4f * (k / 0.15f) : 1f;
            float lift = 1 - (1 - k) * (1 - k);
            float alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
            if (rt != null) rt.anchoredPosition = home + new Vector2(0, rise * lift);
            gameObject.LocalScale = new Vector2(pop, pop);
            for (int i = 0; i < graphics.Count; i++) graphics[i].color = colors[i].WithAlpha(colors[i].a * alpha);
            t += Time.DeltaTime;
            yield return null;
        }
        for (int i = 0; i < graphics.Count; i++) graphics[i].color = colors[i];
        if (rt != null) rt.anchoredPosition = home;
        gameObject.LocalScale = Vector2.One;
        cr = null;
        gameObject.SetActive(false);
    }

    protected override void OnHidden()
    {
        StopRoutine(cr);
        cr = null;
    }
}
