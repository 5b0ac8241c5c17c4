/*
 * Runs the toy reveal as a chain of tween completions. toggleToyEffect tints the capsule, loads
 * the toy's picture and starts the shake; when the shake completes, burstToyEffect plays the
 * sparkles and the "open_capsule" tweens. The completion of the first tween on "capsule/bg" then
 * calls handOverToyEffect, which hides the layer and opens the toy information panel.
 * initToyEffect must run first, since the other steps use the parts it looks up and skip those
 * that are null.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The toy reveal over everything: a capsule in the capsule's colour shakes, bursts open with
/// sparkles and shows the toy, then gives way to the toy information panel.
/// </summary>
public partial class UIManager
{
    public const string DEFAULT_CAPSULE_COLOR = "#bf0f28";

    public GameObject? toyEffectObj;
    public TweenPlayer? toyEffectCapsuleDta;
    public TweenPlayer? toyEffectCapsuleDtaInner;
    public Image? toyEffectCapsuleImgBg;
    public Image? toyEffectCapsuleImgFr;
    public Image? toyEffectToyImg;
    public Material? toyEffectToyImgShader;
    public RevealSparkles? toyEffectPs1;

    partial void initToyEffect()
    {
        toyEffectObj = layered("toy_effect");
        toyEffectCapsuleDta = comp<TweenPlayer>(toyEffectObj?.Find("capsule"));
        toyEffectCapsuleDtaInner = comp<TweenPlayer>(toyEffectObj?.Find("capsule/bg"));
        toyEffectCapsuleImgBg = comp<Image>(toyEffectObj?.Find("capsule/bg"));
        toyEffectCapsuleImgFr = comp<Image>(toyEffectObj?.Find("capsule/fr"));
        toyEffectToyImg = comp<Image>(toyEffectObj?.Find("capsule/toy"));
        toyEffectToyImgShader = toyEffectToyImg?.material;
        toyEffectPs1 = comp<RevealSparkles>(toyEffectObj?.Find("effect/effect1"));
        toyEffectObj?.SetActive(false);
    }

    public void toggleToyEffect(bool flag, Toy? toy, string? color)
    {
        toyEffectObj?.SetActive(flag);
        if (!flag || toy == null) return;
        // A null, empty or unreadable colour falls back to the default capsule colour, and to
        // plain red if that cannot be parsed either.
        if (string.IsNullOrEmpty(color) || !Color.TryParseHtml(color, out var tint))
            tint = Color.TryParseHtml(DEFAULT_CAPSULE_COLOR, out var red) ? red : Color.red;
        if (toyEffectCapsuleImgBg != null) toyEffectCapsuleImgBg.color = tint;
        if (toyEffectCapsuleImgFr != null) toyEffectCapsuleImgFr.color = tint;
        if (toyEffectToyImg != null) toyEffectToyImg.sprite = gm?.resourceSpriteLoad("Img/Toy/" + toy.key) ?? gm?.resourceSpriteLoad("Img/Toy/toy1");
        toyEffectToyImgShader?.EnableKeyword("GRADIENT_ON");
        capsuleOpenSound();
        var shake = toyEffectCapsuleDta?.First;
        if (shake != null)
        {
            // Listeners outlive a reveal, so the old ones go first; otherwise a second reveal
            // would burst twice and the handler below would also hand over the previous toy.
            shake.onComplete.RemoveAllListeners();
            shake.onComplete.AddListener(burstToyEffect);
        }
        var open = toyEffectCapsuleDtaInner?.First;
        if (open != null)
        {
            open.onComplete.RemoveAllListeners();
            open.onComplete.AddListener(() => handOverToyEffect(toy));
        }
        // Puts the opening tweens back at their start before the shake, as an earlier reveal may
        // have left the capsule open.
        if (toyEffectObj != null) Tweens.Rewind(toyEffectObj, "open_capsule");
        toyEffectCapsuleDta?.Restart("shake_capsule");
    }

    void burstToyEffect()
    {
        toyEffectPs1?.Play();
        if (toyEffectObj != null) Tweens.Restart(toyEffectObj, "open_capsule");
        // The keyword is on from the start of the reveal until this burst.
        toyEffectToyImgShader?.DisableKeyword("GRADIENT_ON");
        getToySound();
    }

    void handOverToyEffect(Toy toy)
    {
        // With the flag false this call only hides the layer and returns, leaving the tweens and
        // listeners alone.
        toggleToyEffect(false, null, null);
        toggleToyInfo(true, toy, true);
    }

    /// <summary>The reveal is playing (a tap on a capsule waits for it in the tests and the script).</summary>
    public bool isToyEffectShowing() => toyEffectObj?.ActiveSelf == true;
}
