using System.Globalization;
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The current machine: entering and leaving it with its saved capsules, coins and handle, the
/// coins lying in it, the turn checks, the free refill and the one-second cool-down timer.
/// </summary>
public partial class GameManager
{
    // ---- references, set in the scene ------------------------------------------------------------
    public GameObject? machineObj;
    public GameObject? machineHandleObj;
    /// <summary>The machine body: capsules moved by physics, in saved order.</summary>
    public GameObject? machineCapsuleListObj;
    /// <summary>The hole: capsules ready to open (at most two).</summary>
    public GameObject? putCapsuleListObj;
    /// <summary>The reserve: hidden capsules waiting for room in the hole.</summary>
    public GameObject? reservedCapsuleListObj;
    public GameObject? machineCapsuleInputPointObj;
    public GameObject? machineCapsuleOutputPointObj;
    /// <summary>The pooled capsule (its behaviour, three sprites, collider and body).</summary>
    public Template? capsulePrefab;

    // ---- run-time state --------------------------------------------------------------------------
    public MachineInGame? machineInGame;
    public MachineHandle? handle;
    public Vector2 capsuleInitPos;
    public Vector2 capsulePutPos;
    public List<float>? currentMachineProb;
    public bool isMachineInFillStatusFlag;

    partial void initMachineObjects()
    {
        machineInGame = machineObj?.GetComponent<MachineInGame>();
        machineInGame?.init();
        handle = machineHandleObj?.GetComponent<MachineHandle>();
        handle?.init();
        if (machineCapsuleInputPointObj != null) capsuleInitPos = new Vector2(machineCapsuleInputPointObj.Position.X, machineCapsuleInputPointObj.Position.Y);
        if (machineCapsuleOutputPointObj != null) capsulePutPos = new Vector2(machineCapsuleOutputPointObj.Position.X, machineCapsuleOutputPointObj.Position.Y);
        // The machine stands hidden until a machine is entered.
        machineObj?.SetActive(false);
        addTutorialHint(TutoManager.STEP_COIN, machineObj?.Find("tuto_coin"));
        addTutorialHint(TutoManager.STEP_HANDLE, machineObj?.Find("tuto_handle"));
        addTutorialHint(TutoManager.STEP_CAPSULE, machineObj?.Find("tuto_capsule"));
    }

    /// <summary>Registers a pointing-finger hint of the machine scene with the tutorial.</summary>
    public static void addTutorialHint(string step, GameObject? hint)
    {
        if (hint == null || TutoManager.instance is not { } tm) return;
        tm.add(new Finger { name = step, finger = hint });
    }

    public Machine? getCurrentMachineData() => currentMachine;

    // ---- entering and leaving ----------------------------------------------------------------------

    /// <summary>Makes a machine current and restores its capsules, coin and handle; the machine already current is left as it is.</summary>
    public void setCurrentMachine(Machine machineData)
    {
        if (currentMachine != null)
        {
            if (currentMachine.key == machineData.key) return;
            unsetCurrentMachine();
        }
        var status = getMachineStatus(machineData.key);
        currentMachine = machineData;
        machineInGame?.setMachine(machineData);
        changeCurrentMachineCoin(status.coin, true);
        clearUnshownCapsules();

        if (status.toy_key_list != null)
        {
            var toys = resolveToys(status.toy_key_list, unshownBody);
            if (toys.Count > 0) makeCapsuleWhile(toys);
        }
        if (status.reserved_toy_key_list != null && reservedCapsuleListObj != null)
            foreach (var toy in resolveToys(status.reserved_toy_key_list, unshownReserved))
            {
                var capsuleObj = makeCapsule(reservedCapsuleListObj);
                if (capsuleObj == null) { unshownReserved.Add(toy.key); continue; }
                var p = reservedCapsuleListObj.Position;
                capsuleObj.GetComponent<Capsule>()?.init(toy, new Vector2(p.X, p.Y));
                reserveCapsule(capsuleObj);
            }
        if (status.put_toy_key_list != null && putCapsuleListObj != null)
            foreach (var toy in resolveToys(status.put_toy_key_list, unshownPut))
            {
                var capsuleObj = makeCapsule(putCapsuleListObj);
                if (capsuleObj == null) { unshownPut.Add(toy.key); continue; }
                capsuleObj.GetComponent<Capsule>()?.init(toy, capsulePutPos);
                putCapsuleToHole(capsuleObj);
            }
        reportUnshownCapsules(machineData.key);
        handle?.switchInit(status.is_handle_spinning, status.handle_angle);
        if (status.is_first_open)
        {
            status.is_first_open = false;
            fillCapsuleToMachine();
        }
        refreshFillBtnText();
        machineObj?.SetActive(true);
    }

    // Saved capsules this run cannot show (a toy the catalogue lacks, or no capsule to make them
    // with): the content never rewrites saved progress, so they stay in the machine's status as
    // they were, after the capsules shown, and come back once the content is whole again.
    readonly List<string> unshownBody = new(), unshownReserved = new(), unshownPut = new();

    List<Toy> resolveToys(string[] keys, List<string> unshown)
    {
        var toys = new List<Toy>(keys.Length);
        foreach (var k in keys)
        {
            if (capsulePrefab != null && getToyData(k) is { } t) toys.Add(t);
            else if (k != null) unshown.Add(k);
        }
        return toys;
    }

    void clearUnshownCapsules()
    {
        unshownBody.Clear();
        unshownReserved.Clear();
        unshownPut.Clear();
    }

    void reportUnshownCapsules(string machineKey)
    {
        int n = unshownBody.Count + unshownReserved.Count + unshownPut.Count;
        if (n == 0) return;
        var keys = string.Join(", ", unshownBody.Concat(unshownReserved).Concat(unshownPut).Distinct().Take(8));
        string why = capsulePrefab == null ? "there is no capsule template" : "their toys are not in the catalogue";
        Runtime.Log.Warn($"machine \"{machineKey}\": {n} saved capsules cannot be shown ({why}: {keys}); they stay in the save as they are");
    }

    static string[] withUnshown(string[] shown, List<string> unshown)
    {
        if (unshown.Count == 0) return shown;
        var all = new string[shown.Length + unshown.Count];
        shown.CopyTo(all, 0);
        unshown.CopyTo(all, shown.Length);
        return all;
    }

    /// <summary>Writes the live machine back into its record and clears it; nothing without a current machine.</summary>
    public void unsetCurrentMachine()
    {
        if (currentMachine == null) return;
        machineInGame?.unsetMachine();
        updateCurrentMachineStatus();
        despawnAll(machineCapsuleListObj);
        despawnAll(reservedCapsuleListObj);
        despawnAll(putCapsuleListObj);
        clearUnshownCapsules();
        currentMachine = null;
        currentMachineProb = null;
        changeCurrentMachineCoin(0, true);
        machineObj?.SetActive(false);
    }

    static void despawnAll(GameObject? container)
    {
        if (container == null) return;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i);
            if (child.GetComponent<Capsule>() is { } c) c.deSpawn();
            else PoolManager.Despawn(child);
        }
    }

    partial void updateCurrentMachineStatus()
    {
        if (currentMachine == null) return;
        var status = getLastMachineStatus(currentMachine.key) ?? getMachineStatus(currentMachine.key);
        status.coin = currentMachineCoin;
        status.toy_key_list = withUnshown(toyKeysOf(machineCapsuleListObj), unshownBody);
        status.reserved_toy_key_list = withUnshown(toyKeysOf(reservedCapsuleListObj), unshownReserved);
        status.put_toy_key_list = withUnshown(toyKeysOf(putCapsuleListObj), unshownPut);
        status.is_handle_spinning = handle?.getIsNowSpinning() ?? false;
        status.handle_angle = handle?.getHandleAngle() ?? 0;
        lastMachineStatuses[currentMachine.key] = status;
    }

    static string[] toyKeysOf(GameObject? container)
    {
        if (container == null) return Array.Empty<string>();
        var keys = new List<string>(container.ChildCount);
        foreach (var child in container.Children)
            if (child.GetComponent<Capsule>()?.getToyData() is { } toy) keys.Add(toy.key);
        return keys.ToArray();
    }

    // ---- machine coin ----------------------------------------------------------------------------

    public void changeCurrentMachineCoin(int value, bool reset)
    {
        int coin = reset ? value : addSaturated(currentMachineCoin, value);
        if (coin < 0) coin = 0;
        currentMachineCoin = coin;
        um?.refreshCoinDisplay(coin);
    }

    public bool inputCoin()
    {
        if (currentMachine == null) return false;
        if (currentGCoin < currentMachine.price)
        {
            getUm().noGCoinMsg();
            return false;
        }
        changeGCoin(-currentMachine.price);
        changeCurrentMachineCoin(currentMachine.price, false);
        um?.inputCoinSound();
        return true;
    }

    public void refundCoin()
    {
        if (currentMachine == null) return;
        int coin = currentMachineCoin;
        if (coin <= 0)
        {
            showMsg("msg_no_refund_coin");
            return;
        }
        changeGCoin(coin);
        changeCurrentMachineCoin(0, true);
        um?.refundCoinSound();
        // With the coins back the handle cannot turn: the first-play hint points at the coin slot again.
        if (TutoManager.instance is { } tm && tm.getKey() == TutoManager.STEP_HANDLE) tm.next(TutoManager.STEP_COIN);
    }

    public bool isInputCoinAvailable() => currentMachine != null && currentGCoin >= currentMachine.price;

    public bool isRefundCoinAvailable() => currentMachine != null && currentMachineCoin > 0;

    void showMsg(string term) => um?.showBottomMsg(Runtime.Localization.Get(term), UIManager.BOTTOM_MSG_SECONDS);

    // ---- turn checks -----------------------------------------------------------------------------

    public bool isSpinAble(bool withMsg) => isSpinAbleCapsule(withMsg) && isSpinAbleCapsuleFull(withMsg) && isSpinAbleCoin(withMsg);

    /// <summary>An empty machine never blocks a turn: it is refilled at once and the refill decides.</summary>
    public bool isSpinAbleCapsule(bool withMsg)
    {
        if (machineCapsuleListObj != null && machineCapsuleListObj.ChildCount > 0) return true;
        if (withMsg) showMsg("msg_no_capsule");
        return requestRefill(REFILL_TYPE_TIME);
    }

    public bool isSpinAbleCapsuleFull(bool withMsg)
    {
        if (getTotalPutCapsuleCount() < MACHINE_MAX_RESERVED_CAPSULE) return true;
        if (withMsg) showMsg("msg_full_capsule");
        return false;
    }

    public bool isSpinAbleCoin(bool withMsg)
    {
        if (currentMachine != null && currentMachineCoin >= currentMachine.price) return true;
        if (withMsg) showMsg("msg_input_coin");
        return false;
    }

    public int getTotalPutCapsuleCount() => (putCapsuleListObj?.ChildCount ?? 0) + (reservedCapsuleListObj?.ChildCount ?? 0);

    /// <summary>Refills the current machine now, free of charge, whatever the kind asked for.</summary>
    public bool requestRefill(string type)
    {
        if (currentMachine == null || getLastMachineStatus(currentMachine.key) == null) return false;
        fillCapsuleToMachine();
        return true;
    }

    // ---- the one-second timer -------------------------------------------------------------------

    /// <summary>Counts down every machine's automatic-play cool-down by a second and refreshes the label.</summary>
    public void refillTimer()
    {
        if (lastMachineStatuses.Count == 0) return;
        foreach (var status in lastMachineStatuses.Values)
            if (status.rest_auto_ads_sec >= 1) status.rest_auto_ads_sec -= 1;
        refreshFillBtnText();
    }

    public void refreshFillBtnText()
    {
        if (currentMachine == null) return;
        var status = getLastMachineStatus(currentMachine.key);
        if (status == null) return;
        string text = status.rest_auto_ads_sec > 0 ? getPrettyTime(status.rest_auto_ads_sec) : "";
        um?.refreshFillBtnText("", "", text);
    }

    /// <summary>Seconds as "m:ss": minutes without a leading zero, seconds always two digits.</summary>
    public static string getPrettyTime(float time)
    {
        int m = (int)MathF.Floor(time / 60f);
        int s = (int)MathF.Floor(time - 60f * m);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", m, s);
    }
}
