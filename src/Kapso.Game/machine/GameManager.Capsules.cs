using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Capsules of the current machine: the fill by star weights, the grid they are poured in from,
/// the turn that delivers the lowest one to the hole or the reserve, and the opening that awards
/// its toy and plays the reveal.
/// </summary>
public partial class GameManager
{
    /// <summary>Grid spacing of a new fill, in world units.</summary>
    public const float CAPSULE_GRID_STEP = 1.5f;

    // ---- the fill ------------------------------------------------------------------------------------

    public void fillCapsuleToMachine()
    {
        if (currentMachine == null || isMachineInFillStatusFlag) return;
        clearAllCapsuleInMachine();
        makeCapsuleWhile(getMachineNewToyList());
    }

    public void clearAllCapsuleInMachine()
    {
        if (isMachineInFillStatusFlag) return;
        despawnAll(machineCapsuleListObj);
        unshownBody.Clear(); // a refill replaces what was inside, shown or not
    }

    public Toy[] getMachineNewToyList()
    {
        var list = new List<Toy>(MACHINE_MAX_CAPSULE);
        if (currentMachine == null) return list.ToArray();
        for (int i = 0; i < MACHINE_MAX_CAPSULE; i++)
        {
            string starKey = getToyStarKey(getStarByProb());
            if (!currentMachine.toy_key.TryGetValue(starKey, out var keys) || keys.Count == 0) continue;
            if (getToyData(getNewToyKey(starKey)) is { } toy) list.Add(toy);
        }
        return list.ToArray();
    }

    /// <summary>Weights of 5, 4, 3, 2 and 1 stars; the last is what the others leave of 1 (it may be negative).</summary>
    public List<float> getCurrentProb()
    {
        if (currentMachineProb != null) return currentMachineProb;
        var m = currentMachine!;
        float sum = m.star5_weight + m.star4_weight + m.star3_weight + m.star2_weight;
        currentMachineProb = new List<float> { m.star5_weight, m.star4_weight, m.star3_weight, m.star2_weight, 1f - sum };
        return currentMachineProb;
    }

    public int getStarByProb()
    {
        var m = currentMachine!;
        if (m.fixed_star > 0) return m.fixed_star;
        var w = getCurrentProb();
        float total = 0;
        foreach (var x in w) total += x;
        float r = total * Runtime.Random.Value();
        for (int i = 0; i < w.Count; i++)
        {
            if (r < w[i]) return 5 - i;
            r -= w[i];
        }
        return 1;
    }

    /// <summary>
    /// A toy of the rating. On the first level, once something is collected, the first toy of the
    /// rating the player lacks comes out, so a beginner's collection grows with every capsule.
    /// </summary>
    public string getNewToyKey(string starKey)
    {
        var m = currentMachine!;
        var list = m.toy_key[starKey];
        string pick = list[Runtime.Random.Range(0, list.Count)];
        if (m.level != 1) return pick;
        var status = getToyCollectionStatusData(m.key);
        if (status == null || status.toy_collection_list.Count == 0) return pick;
        foreach (var tk in list)
        {
            ToyCollection? found = null;
            foreach (var c in status.toy_collection_list)
                if (c.toy_key == tk) { found = c; break; }
            if (found == null || found.count <= 0) return tk;
        }
        return pick;
    }

    /// <summary>Lays capsules out in rows of four above the input point (the first row starts at column 1); physics lets them fall.</summary>
    public void makeCapsuleWhile(IReadOnlyList<Toy> toyList)
    {
        if (machineCapsuleListObj == null) return;
        isMachineInFillStatusFlag = true;
        try
        {
            int col = 0, row = 0;
            foreach (var toy in toyList)
            {
                col++;
                if (col == 4) { col = 0; row++; }
                var pos = new Vector2(capsuleInitPos.X + CAPSULE_GRID_STEP * col, capsuleInitPos.Y + CAPSULE_GRID_STEP * row);
                var capsuleObj = makeCapsule(machineCapsuleListObj);
                capsuleObj?.GetComponent<Capsule>()?.init(toy, pos);
            }
        }
        finally
        {
            isMachineInFillStatusFlag = false;
        }
    }

    /// <summary>The routine building capsules ahead, while it runs.</summary>
    Routine? capsulePrepareCr;
    /// <summary>The machine whose toys' pictures were made ready ahead.</summary>
    string? toysPreparedFor;

    /// <summary>
    /// Builds the capsules a machine's fill needs into their pool ahead, one a frame, so entering a
    /// machine only hands them out (building twenty at once held that frame for tens of
    /// milliseconds), then makes the sprites of the machine's toys ready, one a frame (each reads
    /// its picture's size and sprite settings from disk the first time), and its catalogue page. Called while a machine
    /// card is current in the lobby; entering before it is done does the rest at once, as without
    /// it. The capsules are made hidden and nothing takes randomness, so what comes out of a
    /// machine is the same.
    /// </summary>
    public void prepareMachineCapsules(Machine? machine = null)
    {
        if (capsulePrefab == null || capsulePrepareCr is { IsRunning: true }) return;
        var pool = PoolManager.PoolFor(capsulePrefab);
        if (pool == null) return;
        bool toysReady = machine == null || machine.key == toysPreparedFor;
        if (pool.totalCount >= MACHINE_MAX_CAPSULE && toysReady) return;
        capsulePrepareCr = StartRoutine(prepareCapsulesOverFrames(pool, toysReady ? null : machine));
    }

    IEnumerator<object?> prepareCapsulesOverFrames(Pool pool, Machine? machine)
    {
        while (!pool.gameObject.IsDestroyed && pool.PrepareOne(MACHINE_MAX_CAPSULE)) yield return Wait.NextFrame;
        if (machine == null) yield break;
        foreach (var keys in machine.toy_key.Values)
            foreach (var key in keys)
            {
                // Both frames: the capsules show the first, a reveal both.
                var paths = toyPicturePaths(key);
                if (!resourceCacheSprite.ContainsKey(paths.first))
                {
                    resourceSpriteLoad(paths.first);
                    yield return Wait.NextFrame;
                }
                if (paths.second != null && !resourceCacheSprite.ContainsKey(paths.second))
                {
                    resourceSpriteLoad(paths.second);
                    yield return Wait.NextFrame;
                }
            }
        if (!fillRehearsed && currentMachine == null)
        {
            rehearseDeal(machine);
            // The machine's progress bar reads its share as a tuple, generic code compiled at its
            // first call (0.2-0.3 ms of the entering frame): called once here, for nothing.
            _ = UIManager.progressOf(0, 1);
            fillRehearsed = true;
            yield return Wait.NextFrame;
        }
        // Its catalogue page, where it has one, read and made on frames of their own, hidden.
        var catalog = string.Format(CATALOG_TEMPLATE, machine.key);
        if (catalogObj != null && catalogObj.Find(machine.key) == null && Runtime.Resources.Exists(catalog, ResourceKind.Template))
        {
            resourceTemplateLoad(catalog);
            yield return Wait.NextFrame;
            catalogPage(machine.key);
        }
        announceMachineTexts(machine);
        toysPreparedFor = machine.key;
    }

    bool fillRehearsed;

    /// <summary>True once everything entering the machine can use has been made ready ahead.</summary>
    public bool isMachinePrepared(Machine machine) => machine.key == toysPreparedFor;

    /// <summary>
    /// Deals a fill once in the lobby and throws it away, so the first machine entered does not pay
    /// for the dealing's first run (1-2 ms on its frame; a deal once run takes a twentieth of that). It draws from a
    /// throwaway source and puts the game's own back, and leaves no machine current: what the
    /// machine deals later is the same as without it.
    /// </summary>
    void rehearseDeal(Machine machine)
    {
        var random = Runtime.Random;
        var source = random.Source;
        var prob = currentMachineProb;
        currentMachine = machine;
        currentMachineProb = null;
        try
        {
            random.UseSource(new RehearsalSource());
            getMachineNewToyList();
        }
        finally
        {
            random.UseSource(source);
            currentMachine = null;
            currentMachineProb = prob;
        }
    }

    /// <summary>Numbers for a deal that is thrown away.</summary>
    sealed class RehearsalSource : IRandomSource
    {
        uint next;
        public uint NextUInt() => next += 0x9E3779B9u;
    }

    public GameObject? makeCapsule(GameObject capsuleParent)
    {
        if (capsulePrefab == null)
        {
            Runtime.Log.Error("the capsule template is not set on the game controller");
            return null;
        }
        var obj = PoolManager.Spawn(capsulePrefab, Vector3.Zero, 0f);
        obj?.SetParent(capsuleParent);
        return obj;
    }

    // ---- the turn ------------------------------------------------------------------------------------

    public void startSpinAnim()
    {
        if (currentMachine == null) return;
        changeCurrentMachineCoin(-currentMachine.price, false);
        stirCapsules();
    }

    public void endSpinAnim() => putCapsule();

    /// <summary>
    /// The turning wheel inside stirs the capsules a little, as in a real machine. The pushes draw
    /// from a generator of their own: the shared one decides which capsules and toys come next.
    /// </summary>
    void stirCapsules()
    {
        if (machineCapsuleListObj == null) return;
        var random = stirRandom ??= Runtime.NewRandom(STIR_RANDOM);
        foreach (var child in machineCapsuleListObj.Children)
        {
            var rb = child.GetComponent<Rigidbody2D>();
            if (rb == null) continue;
            rb.WakeUp();
            rb.AddImpulse(new Vector2(random.Range(-1f, 1f), random.Range(1f, 2.6f)));
        }
    }

    const int STIR_RANDOM = 1;
    GameRandom? stirRandom;

    public void putCapsule()
    {
        var target = findTargetCapsule();
        if (target == null)
        {
            showMsg("msg_no_capsule");
            return;
        }
        announceRevealPictures();
        if ((putCapsuleListObj?.ChildCount ?? 0) >= MACHINE_MAX_PUT_CAPSULE) reserveCapsule(target);
        else putCapsuleToHole(target);
    }

    /// <summary>The lowest capsule of the machine body; of equal heights the earlier child.</summary>
    public GameObject? findTargetCapsule()
    {
        if (machineCapsuleListObj == null || machineCapsuleListObj.ChildCount == 0) return null;
        GameObject? target = null;
        float bound = 100f;
        foreach (var child in machineCapsuleListObj.Children)
        {
            float y = child.Position.Y;
            if (y < bound)
            {
                bound = y;
                target = child;
            }
        }
        return target;
    }

    public void putCapsuleToHole(GameObject capsuleObj)
    {
        um?.capsuleOutSound();
        if (putCapsuleListObj != null) capsuleObj.SetParent(putCapsuleListObj);
        capsuleObj.Position = new Vector3(capsulePutPos, capsuleObj.Position.Z);
        capsuleObj.Rotation = 0;
        capsuleObj.GetComponent<Capsule>()?.setOpenReady();
    }

    public void reserveCapsule(GameObject capsuleObj)
    {
        if (reservedCapsuleListObj != null) capsuleObj.SetParent(reservedCapsuleListObj);
        capsuleObj.GetComponent<Capsule>()?.reserve();
    }

    /// <summary>Half a second after an opening the first waiting capsule drops into the hole, if there is room.</summary>
    public IEnumerator<object?> putReservedCapsule()
    {
        yield return Wait.Seconds(0.5f);
        if (putCapsuleListObj == null || reservedCapsuleListObj == null) yield break;
        if (putCapsuleListObj.ChildCount <= 1 && reservedCapsuleListObj.ChildCount >= 1)
            putCapsuleToHole(reservedCapsuleListObj.GetChild(0));
    }

    // ---- opening ---------------------------------------------------------------------------------------

    /// <summary>Awards a capsule's toy, plays the reveal and tops the hole up from the reserve.</summary>
    public void openCapsule(Toy toy, string? color)
    {
        addToyToCollection(toy);
        getUm().toggleToyEffect(true, toy, color);
        StartRoutine(putReservedCapsule());
    }

    /// <summary>Opens the first capsule of the hole (automatic play); false when there is none.</summary>
    public bool openCapsule()
    {
        if (putCapsuleListObj == null || putCapsuleListObj.ChildCount == 0) return false;
        var capsule = putCapsuleListObj.GetChild(0).GetComponent<Capsule>();
        if (capsule == null) return false;
        capsule.open();
        return true;
    }

    /// <summary>Adds a toy to its machine's collection; true when it was new there.</summary>
    public bool addToyToCollection(Toy toy)
    {
        requestSave(); // a toy awarded reaches the disk within seconds
        if (!toyCollectionStatus.TryGetValue(toy.machine_key, out var status))
        {
            status = new ToyCollectionStatus { machine_key = toy.machine_key };
            toyCollectionStatus[toy.machine_key] = status;
        }
        var machine = getMachineData(toy.machine_key);
        if (isCollectionHasToy(toy))
        {
            foreach (var c in status.toy_collection_list)
                if (c.toy_key == toy.key) { c.count = addSaturated(c.count, 1); break; }
            return false;
        }
        bool diorama = machine?.is_diorama_support ?? false;
        if (diorama && !machine!.is_diorama_multi_item)
        {
            // A diorama that shows one toy at a time: the new toy takes the stage alone.
            foreach (var c in status.toy_collection_list) c.is_set_on_diorama = false;
            UIManager.instance?.changeSetAllDioramaToyUiItem(false, true);
        }
        status.toy_collection_list.Add(new ToyCollection { toy_key = toy.key, count = 1, is_new = true, is_set_on_diorama = diorama });
        UIManager.instance?.refreshDioramaToyUiItem();
        refreshCurrentDioramaItem();
        return true;
    }

    public bool isCollectionHasToy(Toy toy)
    {
        var status = getToyCollectionStatusData(toy.machine_key);
        if (status == null) return false;
        foreach (var c in status.toy_collection_list)
            if (c.toy_key == toy.key) return true;
        return false;
    }
}
