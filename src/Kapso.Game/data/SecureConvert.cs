using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The per-run mask of the five counters the game keeps in memory (level, both balances,
/// automatic plays left, the machine coin), so a memory scanner does not find the balance the
/// player sees. The mask is drawn once per run on first use and never stored: saved values are plain.
/// </summary>
public static class SecureConvert
{
    static int? mask;

    /// <summary>The mask: the sum of three uniform integers from 0 to 9999, from the shared generator.</summary>
    public static int xorInt => mask ??= drawMask();

    /// <summary>The value XOR the mask; the same call masks and unmasks.</summary>
    public static int SecureInt(int data) => data ^ xorInt;

    static int drawMask()
    {
        var random = Runtime.Current?.Random;
        int draw() => random != null ? random.Range(0, 10000) : System.Random.Shared.Next(0, 10000);
        return draw() + draw() + draw();
    }

    /// <summary>Tests only: pins the mask (values masked under the old mask read wrong afterwards).</summary>
    internal static void useMaskForTests(int value) => mask = value;
}
