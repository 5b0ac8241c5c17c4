using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Opening and closing a machine's diorama: the diorama objects live under <see cref="dioramaObj"/>,
/// one per machine, made from "Diorama/{key}" on first opening and kept for the rest of the run.
/// </summary>
public partial class GameManager
{
    public const string DIORAMA_TEMPLATE_PREFIX = "Diorama/";
    public const string FINGER_OPEN_PREF = "finger_open_{0}";

    // ---- references, set in the scene ------------------------------------------------------
    /// <summary>Parent of every diorama object; shown while a diorama is open.</summary>
    public GameObject? dioramaObj;
    /// <summary>The pinch hint over touch-enabled dioramas.</summary>
    public GameObject? dioramaPinchObj;

    // ---- run-time state ----------------------------------------------------------------------
    public string? currentDioramaMachineKey;
    public DioramaItem? currentDioramaItem;
    public TouchCamera? mainTouchCamera;
    // Templates that were looked for and had no DioramaItem are named in the log once.
    readonly HashSet<string> dioramaFaultsLogged = new();

    partial void initTouchCamera()
    {
        mainTouchCamera = mainCamera?.GetComponent<TouchCamera>();
        if (mainTouchCamera == null) Runtime.Log.Warn("the main camera has no TouchCamera: dioramas cannot be panned or zoomed");
        else mainTouchCamera.remember();
        dioramaObj?.SetActive(false);
        dioramaPinchObj?.SetActive(false);
    }

    public string? getCurrentDioramaMachineKey() => currentDioramaMachineKey;

    /// <summary>Opens a machine's diorama; <paramref name="setFirst"/> (the completion reward) keeps the first-time hint back.</summary>
    public void openDiorama(string machineKey, bool setFirst)
    {
        var machine = getMachineData(machineKey);
        if (machine == null || !machine.is_diorama_support || dioramaObj == null) return;

        var obj = findDioramaChild(machineKey);
        if (obj == null)
        {
            var template = resourceTemplateLoad(DIORAMA_TEMPLATE_PREFIX + machineKey);
            if (template == null) return;
            obj = Runtime.Instantiate(template, dioramaObj);
            obj.Name = machineKey;
            obj.LocalPosition = Vector3.Zero;
            obj.LocalRotation = 0;
        }
        var item = obj.GetComponent<DioramaItem>();
        if (item == null)
        {
            if (dioramaFaultsLogged.Add(machineKey)) Runtime.Log.Error($"the diorama '{DIORAMA_TEMPLATE_PREFIX}{machineKey}' has no DioramaItem; it does not open");
            obj.SetActive(false);
            return;
        }

        bool fingerFlag = false;
        var status = getToyCollectionStatusData(machineKey);
        if (status != null && !machine.is_diorama_multi_item && status.toy_collection_list.Count > 0 && !setFirst)
        {
            string pref = string.Format(FINGER_OPEN_PREF, machineKey);
            if (Runtime.Prefs.GetInt(pref, 1) == 1)
            {
                fingerFlag = true;
                Runtime.Prefs.SetInt(pref, 0);
            }
        }

        // Another diorama still open (a completion reward over an open diorama) is put away first,
        // so the camera is restored before the new one switches it on.
        if (currentDioramaItem != null && currentDioramaItem != item) closeDioramaObjects();

        currentDioramaMachineKey = machineKey;
        currentDioramaItem = item;
        item.play();
        obj.SetActive(true);
        dioramaObj.SetActive(true);
        UIManager.instance?.toggleDioramaUI(true, fingerFlag);
    }

    GameObject? findDioramaChild(string machineKey)
    {
        if (dioramaObj == null) return null;
        foreach (var child in dioramaObj.Children)
            if (child.Name == machineKey && !child.IsDestroyed) return child;
        return null;
    }

    /// <summary>The diorama of the machine the player stands at (automatic play stops first).</summary>
    public void openCurrentMachineDiorama(bool setFirst)
    {
        if (currentMachine == null || string.IsNullOrEmpty(currentMachine.key) || !currentMachine.is_diorama_support) return;
        pauseMachineAuto();
        openDiorama(currentMachine.key, setFirst);
    }

    /// <summary>Closes whatever diorama is open and puts the camera back.</summary>
    public void closeDiorama()
    {
        closeDioramaObjects();
        currentDioramaMachineKey = null;
        currentDioramaItem = null;
        dioramaObj?.SetActive(false);
        UIManager.instance?.toggleDioramaUI(false, false);
    }

    void closeDioramaObjects()
    {
        if (dioramaObj != null)
            foreach (var child in dioramaObj.Children) child.SetActive(false);
        currentDioramaItem?.close();
    }

    public void refreshCurrentDioramaItem() => currentDioramaItem?.refreshToys();

    public void refreshCurrentDioramaBg() => currentDioramaItem?.refreshBg();

    public void toggleTouchCamera(bool flag, Vector2 size) => mainTouchCamera?.toggleTouchCamera(flag, size);

    public void pauseTouchCamera(bool flag) => mainTouchCamera?.pause(flag);

    public void togglePinchFinger(bool flag) => dioramaPinchObj?.SetActive(flag);
}
