using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kapso.Engine;

/// <summary>
/// Code that the Release build's precompiled images cannot hold, compiled on a worker once a
/// process, before any frame needs it. The framework's collections over the engine's own structs
/// (a list of the world renderer's entries, the physics' presses and reports) and the physics'
/// broad phase over its proxies are generic code the precompiler never meets or may not keep for
/// another assembly's types: the first call of each method compiled it on the thread that made it,
/// 0.1-0.3 ms a method, and those calls came together in the frames of the first tap on a machine,
/// of entering it and of the first contact in it (about 1 ms each).
/// </summary>
internal static class CodeWarmUp
{
    static int started;

    /// <summary>Starts the warm-up the first time it is asked for; later calls do nothing.</summary>
    public static void StartOnce()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Task.Run(Run);
    }

    internal static void Run()
    {
        // Only throwaway instances: nothing here touches a runtime, a world or a static of the game.
        try
        {
            Physics2D.WarmUpCode();
            WorldRenderer.WarmUpCode();
            FrameworkCode();
        }
        catch (Exception) { } // only a warm-up: the first real call compiles whatever is left
    }

    /// <summary>
    /// Framework code over the physics' own types first met in the middle of play: the broad
    /// phase sorts its new pairs, and more than 16 of them (the first step of a machine just filled
    /// with twenty capsules) take the sort's partitioning code, compiled on the main thread in that
    /// step (0.7 ms). Framework code over the framework's own types (a set of integers, the
    /// vectorised string searches) is not warmed here: called from this assembly it runs the copies
    /// precompiled into its own image, and other callers still compile theirs.
    /// </summary>
    static void FrameworkCode()
    {
        // A throwaway broad phase of its own with twenty overlapping proxies: its pairs are sorted
        // as a machine's fill sorts them (more than 16 take the sort's partitioning code).
        var broadPhase = new DynamicTreeBroadPhase<FixtureProxy>();
        for (int i = 0; i < 20; i++)
        {
            var bounds = new AABB(new AVector2(i * 0.1f, 0), new AVector2(i * 0.1f + 1, 1));
            broadPhase.AddProxy(ref bounds);
        }
        broadPhase.UpdatePairs(static (_, _) => { });
    }
}
