using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One pooled capsule: a toy inside a shell of a random colour. In the machine body physics moves
/// it; in the hole a tap opens it; in the reserve it waits hidden.
/// </summary>
public sealed class Capsule : Behaviour, IWorldPointerHandler
{
    // Red, blue, purple, yellow. The yellow is a warm golden one: the greenish "#d5cc1d" first used
    // read as olive through the clear top and under the seam's shade.
    public static readonly string[] CAPSULE_COLORS = { "#bf0f28", "#1c84ce", "#8c18b9", "#f2c41b" };
    /// <summary>The shell colours read once, in the order of <see cref="CAPSULE_COLORS"/>.</summary>
    static readonly Color?[] SHELL_COLORS = Array.ConvertAll(CAPSULE_COLORS, h => Color.TryParseHtml(h, out var c) ? c : (Color?)null);

    /// <summary>Sorting order of the shell inside the machine (between the back wall and the glass).</summary>
    public int bodySortingOrder = 10;
    /// <summary>Sorting order of the shell in the hole (between the hole and its flap).</summary>
    public int holeSortingOrder = 52;

    public Toy? toyData;
    public string capsuleColor = CAPSULE_COLORS[0];
    public bool isOpenReady;
    public SpriteRenderer? bodySr, frontSr, contentSr;
    /// <summary>The toy itself, small, seen through the clear top (child "contents/toy").</summary>
    public SpriteRenderer? toySr;
    /// <summary>The toy's picture is 512 px (5.12 units); inside the capsule it stands about 0.6 units tall.</summary>
    public const float TOY_PEEK_SCALE = 0.12f;
    public bool isInitSr;

    protected override void OnCreated() => initSr();

    void initSr()
    {
        if (isInitSr) return;
        bodySr = gameObject.Find("body")?.GetComponent<SpriteRenderer>();
        frontSr = gameObject.Find("fr")?.GetComponent<SpriteRenderer>();
        contentSr = gameObject.Find("contents")?.GetComponent<SpriteRenderer>();
        toySr = gameObject.Find("contents/toy")?.GetComponent<SpriteRenderer>();
        // Capsules are seen only through the clear body and the hole's opening.
        foreach (var sr in new[] { bodySr, contentSr, toySr, frontSr })
            if (sr != null) sr.maskInteraction = MaskInteraction.VisibleInsideMask;
        isInitSr = true;
    }

    public void init(Toy injectedToyData, Vector2 initPos)
    {
        initSr();
        isOpenReady = false;
        toyData = injectedToyData;
        GameManager.instance?.announceToyPictures(injectedToyData);
        gameObject.Position = new Vector3(initPos, gameObject.Position.Z);
        gameObject.Rotation = 0;
        int colour = Runtime.Random.Range(0, CAPSULE_COLORS.Length);
        capsuleColor = CAPSULE_COLORS[colour];
        if (bodySr != null && SHELL_COLORS[colour] is { } c) bodySr.color = c;
        // Each capsule shows a glimpse of its own toy through the clear top.
        if (toySr != null && GameManager.instance is { } gm) toySr.sprite = gm.resourceSpriteLoad(gm.toyPicturePaths(injectedToyData.key).first);
        setSorting(bodySortingOrder);
    }

    public Toy? getToyData() => toyData;

    public void setOpenReady()
    {
        isOpenReady = true;
        setSorting(holeSortingOrder);
        gameObject.SetActive(true);
    }

    public void reserve()
    {
        isOpenReady = false;
        gameObject.SetActive(false);
    }

    void setSorting(int order)
    {
        if (bodySr != null) bodySr.sortingOrder = order;
        if (contentSr != null) contentSr.sortingOrder = order + 1;
        if (toySr != null) toySr.sortingOrder = order + 1;
        if (frontSr != null) frontSr.sortingOrder = order + 2;
    }

    public void OnWorldTap(in WorldPointerEvent e)
    {
        var gm = GameManager.getGm();
        if (gm.isMachinePlayAuto()) return;
        open();
        TutoManager.instance?.next(TutoManager.STEP_DIORAMA);
    }

    public bool open()
    {
        if (!isOpenReady || toyData == null) return false;
        isOpenReady = false;
        var gm = GameManager.getGm();
        gm.getUm().capsuleClickSound();
        gm.openCapsule(toyData, capsuleColor);
        deSpawn();
        return true;
    }

    public void deSpawn()
    {
        isOpenReady = false;
        PoolManager.Despawn(gameObject);
    }
}
