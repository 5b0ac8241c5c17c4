namespace Kapso.Desktop;

/// <summary>
/// Groups a frame's draws into as few batches as their order allows. Each draw ("span") comes with
/// a state key (texture, blend, mask test and clip, numbered by the caller) and its screen bounds.
/// A span joins the latest batch of its key when no span of another key drawn after that batch
/// overlaps it: moving it earlier then changes no pixel, since the draws it jumps over touch other
/// pixels. Otherwise it starts a new batch at the end. Once the frame's spans are in,
/// <see cref="Settle"/> moves batches later where that joins them to the next batch of their key.
/// Batches are drawn in the order they were started, and a batch's spans in the order they were added.
/// <para>Nothing is allocated once the arrays have grown to a frame's size; the look back is limited
/// to <see cref="LOOK_BACK"/> batches, so a frame of many states stays cheap.</para>
/// </summary>
public sealed class BatchPlan
{
    /// <summary>How many batches a span may jump back over, at most.</summary>
    public const int LOOK_BACK = 48;

    /// <summary>An axis-aligned screen rectangle (x0, y0 top-left; x1, y1 bottom-right).</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>Whether the two share any area (touching edges share no pixel).</summary>
        public bool Overlaps(in Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public Box Union(in Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    int[] spanNext = new int[256];
    Box[] spanBox = new Box[256];
    int spanCount;

    int[] batchKey = new int[64];
    int[] batchFirst = new int[64];
    int[] batchLast = new int[64];
    Box[] batchBox = new Box[64];
    int batchCount;

    /// <summary>Joins only the last batch: the list's own order, for comparing what reordering draws.</summary>
    public bool InOrder { get; set; }

    public int SpanCount => spanCount;
    public int BatchCount => batchCount;
    public int KeyOf(int batch) => batchKey[batch];
    /// <summary>The first span of a batch; follow <see cref="NextSpan"/> until it is -1.</summary>
    public int FirstSpan(int batch) => batchFirst[batch];
    public int NextSpan(int span) => spanNext[span];

    public void Clear()
    {
        spanCount = 0;
        batchCount = 0;
    }

    /// <summary>Adds the next draw; its span number is the count of spans added before it.</summary>
    /// <returns>The batch it joined or started.</returns>
    public int Add(int key, Box box)
    {
        if (spanCount == spanNext.Length)
        {
            Array.Resize(ref spanNext, spanCount * 2);
            Array.Resize(ref spanBox, spanCount * 2);
        }
        int s = spanCount++;
        spanBox[s] = box;
        spanNext[s] = -1;

        int stop = Math.Max(0, batchCount - (InOrder ? 1 : LOOK_BACK));
        for (int b = batchCount - 1; b >= stop; b--)
        {
            if (batchKey[b] == key)
            {
                spanNext[batchLast[b]] = s;
                batchLast[b] = s;
                batchBox[b] = batchBox[b].Union(box);
                return b;
            }
            if (Covers(b, box)) break;
        }

        if (batchCount == batchKey.Length)
        {
            int n = batchCount * 2;
            Array.Resize(ref batchKey, n);
            Array.Resize(ref batchFirst, n);
            Array.Resize(ref batchLast, n);
            Array.Resize(ref batchBox, n);
        }
        int nb = batchCount++;
        batchKey[nb] = key;
        batchFirst[nb] = batchLast[nb] = s;
        batchBox[nb] = box;
        return nb;
    }

    /// <summary>
    /// Moves batches later where that joins them to the next batch of their key: a batch whose spans
    /// overlap nothing drawn between it and that batch is drawn as that batch's first spans. A batch
    /// so emptied has no spans (<see cref="FirstSpan"/> is -1). Call once, after the last span.
    /// </summary>
    public void Settle()
    {
        for (int i = batchCount - 2; i >= 0; i--)
        {
            if (batchFirst[i] < 0) continue;
            int stop = Math.Min(batchCount, i + 1 + LOOK_BACK);
            if (InOrder) stop = i + 2;
            for (int j = i + 1; j < stop; j++)
            {
                if (batchFirst[j] < 0) continue;
                if (batchKey[j] == batchKey[i])
                {
                    spanNext[batchLast[i]] = batchFirst[j];
                    batchFirst[j] = batchFirst[i];
                    batchBox[j] = batchBox[j].Union(batchBox[i]);
                    batchFirst[i] = -1;
                    break;
                }
                if (Touches(i, j)) break;
            }
        }
    }

    /// <summary>Whether any span of one batch overlaps any span of the other.</summary>
    bool Touches(int a, int b)
    {
        if (!batchBox[a].Overlaps(batchBox[b])) return false;
        for (int s = batchFirst[a]; s >= 0; s = spanNext[s])
            if (Covers(b, spanBox[s])) return true;
        return false;
    }

    /// <summary>Whether any span of the batch overlaps the box.</summary>
    bool Covers(int batch, in Box box)
    {
        if (!batchBox[batch].Overlaps(box)) return false;
        for (int s = batchFirst[batch]; s >= 0; s = spanNext[s])
            if (spanBox[s].Overlaps(box)) return true;
        return false;
    }
}
