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
        }
        catch (Exception) { } // only a warm-up: the first real call compiles whatever is left
    }
}
