using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A diorama toy of the dioramas with specials: on the subway ("sub2") each stop has a name sign
/// that is shown with its toy; on the sushi belt ("sushi") a toy taken off only vanishes from
/// view and goes on circulating, so it comes back where the belt has carried it.
/// </summary>
public sealed class DioramaToyMulti : DioramaToy
{
    public const string MACHINE_SUB2 = "sub2";
    public const string MACHINE_SUSHI = "sushi";

    /// <summary>The stop's name sign ("sub2" only); found under the diorama's "canvas" when not given.</summary>
    public WorldText? dispText;
    public SpriteRepeater? toyImgRepeater;
    /// <summary>The toy's sprite ("sushi" only).</summary>
    public SpriteRenderer? sr;

    // The sprite's own tint; a toy taken off the belt is drawn fully transparent instead.
    Color srColor = Color.white;

    string machineKey => toy?.machine_key ?? machine?.key ?? "";

    protected override void initEachType()
    {
        if (toy != null && toy.is_move) setRandomPosition();
        var key = getKey();
        if (machineKey == MACHINE_SUB2)
        {
            if (dispText == null)
            {
                var diorama = gameObject.Parent?.Parent;
                dispText = diorama?.Find("canvas/" + key)?.GetComponent<WorldText>();
            }
            if (dispText != null) dispText.text = Runtime.Localization.Get("t/" + key);
        }
        if (machineKey == MACHINE_SUSHI)
        {
            sr ??= gameObject.GetComponent<SpriteRenderer>();
            if (sr != null) srColor = sr.color;
        }
        toyImgRepeater ??= gameObject.GetComponent<SpriteRepeater>();
        DioramaToyFrames.start(toyImgRepeater, toy, key);
    }

    public override bool refresh()
    {
        if (machineKey != MACHINE_SUSHI)
        {
            bool shown = base.refresh();
            showSign(shown);
            return shown;
        }
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        if (toyCollection == null && toy != null) toyCollection = gm?.getToyCollectionData(toy);
        bool result = toyCollection != null && toyCollection.is_set_on_diorama;
        if (sr != null) sr.color = result ? srColor : srColor.WithAlpha(0);
        return result;
    }

    protected override void OnShown() => showSign(true);

    protected override void OnHidden() => showSign(false);

    void showSign(bool flag)
    {
        if (dispText == null || machineKey != MACHINE_SUB2) return;
        dispText.gameObject.SetActive(flag);
    }

    protected override void setRandomPosition() => base.setRandomPosition();

    protected override void move() => wander(toy?.move_speed ?? 0);
}
