using System.Globalization;
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The car game of the road diorama: an endless road of pooled segments scrolling down at the
/// car's speed, the accelerator and the brake, and the speedometer. The car is the first shown
/// toy of the field; its stars are how hard it speeds up and its catalogue <c>value1</c> its top
/// speed. On the desktop the up and down arrow keys hold the accelerator and the brake.
/// </summary>
public sealed class SuperCar : Behaviour
{
    public const float SPEED_STEP_SECONDS = 0.5f;
    public const string SPEED_FORMAT = "{0}<size=20>k/m</size>";

    /// <summary>One road segment carrying a <see cref="SuperCarLane"/>.</summary>
    public Template? laneTemplate;
    public GameObject? laneListObj;
    /// <summary>The diorama's field; the car is the first shown <see cref="DioramaToySingle"/> in it.</summary>
    public GameObject? fieldbj;
    public WorldText? speedDisp;
    /// <summary>World units per second.</summary>
    public float speed;
    public float startTop = 32.5f;
    public bool isAcc;
    public bool isBreak;
    public Toy? toy;

    bool isInit;
    bool upHeld, downHeld;

    protected override void OnStarted() => init();

    public void init()
    {
        if (isInit) return;
        isInit = true;
        spawnLane(5f, false);
        refreshDisp();
    }

    /// <summary>The next segment, entering at the top.</summary>
    public void create() => spawnLane(startTop, false);

    void spawnLane(float y, bool created)
    {
        if (laneTemplate == null || laneListObj == null)
        {
            Runtime.Log.Warn($"the car game '{gameObject.FullPath}' has no road segment or no road to put it on");
            return;
        }
        var obj = PoolManager.Spawn(laneTemplate, Vector3.Zero, 0);
        if (obj == null) return;
        obj.SetParent(laneListObj, false);
        obj.LocalPosition = new Vector3(0, y, 0);
        var lane = obj.GetComponent<SuperCarLane>();
        if (lane == null)
        {
            Runtime.Log.Warn($"the road segment '{laneTemplate.Name}' has no SuperCarLane");
            return;
        }
        lane.init(this);
        lane.isCreate = created;
    }

    /// <summary>The car standing in the field now, or none.</summary>
    public Toy? getActiveCar()
    {
        if (fieldbj == null) return null;
        foreach (var child in fieldbj.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var single = child.GetComponent<DioramaToySingle>();
            if (single != null) return single.toy;
        }
        return null;
    }

    public void acc(bool flag)
    {
        toy = getActiveCar();
        if (toy != null) isAcc = flag;
    }

    public void breaks(bool flag)
    {
        toy = getActiveCar();
        if (toy != null) isBreak = flag;
    }

    public void refreshDisp()
    {
        if (speedDisp != null) speedDisp.text = string.Format(CultureInfo.InvariantCulture, SPEED_FORMAT, speed * 3);
    }

    protected override void OnShown() => StartRoutine(speedRoutine());

    IEnumerator<object?> speedRoutine()
    {
        var step = Wait.Seconds(SPEED_STEP_SECONDS);
        yield return step;
        while (true)
        {
            stepSpeed();
            yield return step;
        }
    }

    /// <summary>One half-second of driving: braking, speeding up to the top speed, or rolling out.</summary>
    public void stepSpeed()
    {
        if (toy == null) speed = 0;
        else if (isBreak) speed = Math.Max(0, speed - 2 * toy.star);
        else if (isAcc) speed = Math.Min(toy.value1, speed + toy.star);
        else speed = Math.Max(0, speed - toy.star);
        refreshDisp();
    }

    protected override void OnFrame()
    {
        // The toy list over the diorama has the keys to itself.
        if (UIManager.instance?.isDioramaToyUiShown() == true) return;
        var input = Runtime.Input;
        // The pedals' arrows are the road's, not the focus's.
        input.Take(Key.Up);
        input.Take(Key.Down);
        bool up = input.IsDown(Key.Up), down = input.IsDown(Key.Down);
        if (up != upHeld) { upHeld = up; acc(up); }
        if (down != downHeld) { downHeld = down; breaks(down); }
    }

    protected override void OnHidden()
    {
        // Keys held when the diorama closes are let go.
        if (upHeld) { upHeld = false; acc(false); }
        if (downHeld) { downHeld = false; breaks(false); }
    }
}
