using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One machine's diorama: its background, its play field between two corner markers, the toys
/// under "field", and the specials of the computer desk ("cpu": the score of the toy on it) and
/// the subway line ("sub2": the stop display going round the stops).
/// </summary>
public sealed class DioramaItem : Behaviour
{
    public const string MACHINE_CPU = "cpu";
    public const string MACHINE_SUB2 = "sub2";
    public const string BG_SPRITE_FORMAT = "Img/DioramaBg/{0}_{1}";
    public const float SUB2_STOP_SECONDS = 6f;
    public const float SUB2_UNKNOWN_SECONDS = 3f;

    // ---- set with the art -----------------------------------------------------------------------
    public GameObject? fieldLeftTopObj;
    public GameObject? fieldRightBottomObj;
    public bool isTouchScreen;
    /// <summary>Half-width and half-height of the area the camera's centre may move in.</summary>
    public Vector2 touchSize;
    /// <summary>The display of the computer desk and of the subway line.</summary>
    public WorldText? dispText;

    // ---- run-time ------------------------------------------------------------------------------
    public GameObject? fieldTr;
    public SpriteRenderer? bgSr;
    public Machine? machine;
    public LastMachineStatus? lms;
    public Vector2 leftTopPos;
    public Vector2 rightBottomPos;
    public bool isInit;
    /// <summary>The toys by key, in the order they stand under "field".</summary>
    public readonly Dictionary<string, DioramaToy> toys = new();
    readonly List<DioramaToy> toyOrder = new();
    readonly List<DioramaToy> snapshot = new();

    GameManager gm => GameManager.getGm();

    public void play()
    {
        if (!isInit) init();
        refreshToys();
        if (isTouchScreen)
        {
            gm.toggleTouchCamera(true, touchSize);
            gm.togglePinchFinger(true);
        }
    }

    /// <summary>Leaving the diorama: the camera goes back where it was (also for dioramas without touch).</summary>
    public void close()
    {
        gm.toggleTouchCamera(false, Vector2.Zero);
        gm.togglePinchFinger(false);
    }

    public void init()
    {
        if (fieldLeftTopObj != null) leftTopPos = xy(fieldLeftTopObj.Position);
        if (fieldRightBottomObj != null) rightBottomPos = xy(fieldRightBottomObj.Position);
        fieldTr = gameObject.Find("field");
        bgSr = gameObject.Find("bg")?.GetComponent<SpriteRenderer>();
        var g = gm;
        machine = g.getMachineData(gameObject.Name);
        lms = machine != null ? g.getMachineStatus(machine.key) : null;
        initToys();
        refreshBg();
        isInit = true;
    }

    static Vector2 xy(Vector3 p) => new(p.X, p.Y);

    public void initToys()
    {
        toys.Clear();
        toyOrder.Clear();
        if (fieldTr == null)
        {
            Runtime.Log.Warn($"the diorama '{gameObject.Name}' has no 'field'; no toy stands in it");
            return;
        }
        var g = gm;
        foreach (var child in fieldTr.Children)
        {
            var toy = child.GetComponent<DioramaToy>();
            if (toy == null)
            {
                Runtime.Log.Warn($"diorama '{gameObject.Name}': '{child.Name}' under 'field' is not a toy and is skipped");
                continue;
            }
            var key = toy.getKey();
            if (g.getToyData(key) == null)
            {
                Runtime.Log.Warn($"diorama '{gameObject.Name}': the toy '{key}' is not in the catalogue and is skipped");
                child.SetActive(false);
                continue;
            }
            if (!toys.ContainsKey(key))
            {
                toys[key] = toy;
                toyOrder.Add(toy);
            }
            toy.init(new DioramaFieldInfo { left_top = leftTopPos, right_bottom = rightBottomPos });
        }
    }

    public void refreshToys()
    {
        bool isCpu = gameObject.Name == MACHINE_CPU;
        if (isCpu) setDisp("SCORE:\n0");
        for (int i = 0; i < toyOrder.Count; i++)
        {
            var toy = toyOrder[i];
            if (toy.refresh() && isCpu) setDisp("SCORE:\n" + (toy.toy?.value1 ?? 0));
        }
    }

    public void refreshBg()
    {
        if (machine == null || !machine.is_diorama_bg) return;
        var key = lms?.last_diorama_bg_key;
        if (string.IsNullOrEmpty(key))
        {
            var list = machine.diorama_bg_key_list;
            key = list != null && list.Length > 0 ? list[0] : null;
        }
        if (string.IsNullOrEmpty(key) || bgSr == null) return;
        // A missing picture leaves the background empty (the resource loader names it once).
        bgSr.sprite = gm.resourceSpriteLoad(string.Format(BG_SPRITE_FORMAT, gameObject.Name, key));
    }

    void setDisp(string value)
    {
        if (dispText != null) dispText.text = value;
    }

    protected override void OnShown()
    {
        if (gameObject.Name == MACHINE_SUB2) StartRoutine(stopDisplay());
    }

    /// <summary>The subway's display names each stop that has its toy, six seconds each, then "?" for three.</summary>
    IEnumerator<object?> stopDisplay()
    {
        var stop = Wait.Seconds(SUB2_STOP_SECONDS);
        var unknown = Wait.Seconds(SUB2_UNKNOWN_SECONDS);
        var loc = Runtime.Localization;
        while (true)
        {
            snapshot.Clear();
            snapshot.AddRange(toyOrder);
            foreach (var toy in snapshot)
            {
                var tc = toy.toyCollection ?? gm.getToyCollectionData(toy.toy);
                if (tc == null || !tc.is_set_on_diorama) continue;
                setDisp("This stop is\n" + loc.Get("t/" + toy.getKey()));
                yield return stop;
            }
            setDisp("This stop is\n?");
            yield return unknown;
        }
    }
}
