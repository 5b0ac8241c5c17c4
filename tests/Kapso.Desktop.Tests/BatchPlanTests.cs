namespace Kapso.Desktop.Tests;

public class BatchPlanTests
{
    // A draw in a case: its state key and its screen box, "key@x0,y0,x1,y1".
    static (int key, BatchPlan.Box box) Parse(string draw)
    {
        var parts = draw.Split('@');
        var n = parts[1].Split(',').Select(float.Parse).ToArray();
        return (int.Parse(parts[0]), new BatchPlan.Box(n[0], n[1], n[2], n[3]));
    }

    /// <summary>The batches drawn (empty ones left out), each as "key:span span ...".</summary>
    static string Plan(string draws, bool inOrder = false)
    {
        var plan = new BatchPlan { InOrder = inOrder };
        foreach (var d in draws.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, box) = Parse(d);
            plan.Add(key, box);
        }
        plan.Settle();
        var batches = new List<string>();
        for (int b = 0; b < plan.BatchCount; b++)
        {
            var spans = new List<int>();
            for (int s = plan.FirstSpan(b); s >= 0; s = plan.NextSpan(s)) spans.Add(s);
            if (spans.Count > 0) batches.Add(plan.KeyOf(b) + ":" + string.Join(" ", spans));
        }
        return string.Join(" | ", batches);
    }

    [Theory]
    // Icons (1) and labels (2) side by side in a row of buttons: two batches, whatever the count.
    [InlineData("1@0,0,10,10 2@12,0,40,10 1@50,0,60,10 2@62,0,90,10 1@100,0,110,10 2@112,0,140,10", "1:0 2 4 | 2:1 3 5")]
    // A label over its own button: the label cannot jump back over the button under it.
    [InlineData("1@0,0,100,40 2@10,10,90,30 1@0,50,100,90 2@10,60,90,80", "1:0 2 | 2:1 3")]
    // ...but the second button jumps back only past draws it does not touch: here the first label
    // reaches into it, so it stays after that label.
    [InlineData("1@0,0,100,40 2@10,10,90,60 1@0,50,100,90 2@10,60,90,80", "1:0 | 2:1 | 1:2 | 2:3")]
    // Touching edges share no pixel, so they do not hold a draw back.
    [InlineData("1@0,0,10,10 2@10,0,20,10 1@20,0,30,10", "1:0 2 | 2:1")]
    // A draw that overlaps a draw of its own state only keeps its order within the batch.
    [InlineData("1@0,0,10,10 1@5,5,15,15 2@40,40,50,50 1@8,8,20,20", "1:0 1 3 | 2:2")]
    // A full-screen backdrop under everything holds everything after it, but not each other.
    [InlineData("3@0,0,100,100 1@0,0,10,10 2@20,0,30,10 1@40,0,50,10", "3:0 | 1:1 3 | 2:2")]
    // Three states stacked on one spot keep their order exactly.
    [InlineData("1@0,0,10,10 2@0,0,10,10 3@0,0,10,10 1@0,0,10,10 2@0,0,10,10", "1:0 | 2:1 | 3:2 | 1:3 | 2:4")]
    // A batch held back from joining an earlier one may still be drawn later with the next one of
    // its state: the star (1) over the banner (2) moves on past the bar (3) that holds the last star.
    [InlineData("1@0,0,10,10 2@0,0,30,10 1@20,0,30,10 3@40,0,60,10 1@50,0,70,10", "1:0 | 2:1 | 3:3 | 1:2 4")]
    // Moving later stops at a draw it overlaps.
    [InlineData("1@0,0,10,10 2@0,0,30,10 1@20,0,30,10 3@25,0,60,10 1@50,0,70,10", "1:0 | 2:1 | 1:2 | 3:3 | 1:4")]
    public void draws_join_earlier_batches_only_past_what_they_do_not_touch(string draws, string expected)
    {
        Assert.Equal(expected, Plan(draws));
    }

    [Fact]
    public void in_order_keeps_the_list_order_and_joins_only_neighbours()
    {
        Assert.Equal("1:0 1 | 2:2 | 1:3", Plan("1@0,0,10,10 1@20,0,30,10 2@40,0,50,10 1@60,0,70,10", inOrder: true));
    }

    [Fact]
    public void the_pixels_come_out_as_drawn_in_order()
    {
        // Paint a small screen both ways, each draw filling its box with its own number, and compare:
        // reordering may change the batches but never a pixel. Random boxes of a few states.
        var random = new Random(27);
        for (int round = 0; round < 200; round++)
        {
            var draws = new List<(int key, BatchPlan.Box box)>();
            int count = random.Next(1, 40);
            for (int i = 0; i < count; i++)
            {
                int x = random.Next(0, 30), y = random.Next(0, 30);
                draws.Add((random.Next(0, 4), new BatchPlan.Box(x, y, x + random.Next(1, 10), y + random.Next(1, 10))));
            }
            var plan = new BatchPlan();
            foreach (var (key, box) in draws) plan.Add(key, box);
            plan.Settle();

            var inOrder = new int[40, 40];
            for (int i = 0; i < draws.Count; i++) Paint(inOrder, draws[i].box, i);
            var planned = new int[40, 40];
            int seen = 0;
            for (int b = 0; b < plan.BatchCount; b++)
                for (int s = plan.FirstSpan(b); s >= 0; s = plan.NextSpan(s))
                {
                    Assert.Equal(draws[s].key, plan.KeyOf(b));
                    Paint(planned, draws[s].box, s);
                    seen++;
                }
            Assert.Equal(draws.Count, seen);
            Assert.Equal(inOrder, planned);
        }
    }

    static void Paint(int[,] screen, BatchPlan.Box box, int draw)
    {
        for (int x = (int)box.X0; x < box.X1; x++)
            for (int y = (int)box.Y0; y < box.Y1; y++)
                screen[x, y] = draw + 1;
    }

    [Fact]
    public void a_long_frame_grows_its_arrays_and_starts_empty_after_clear()
    {
        var plan = new BatchPlan();
        for (int i = 0; i < 1000; i++) plan.Add(i % 100, new BatchPlan.Box(i, 0, i + 1, 1));
        plan.Settle();
        Assert.Equal(1000, plan.SpanCount);
        plan.Clear();
        Assert.Equal(0, plan.SpanCount);
        Assert.Equal(0, plan.BatchCount);
        plan.Add(5, new BatchPlan.Box(0, 0, 1, 1));
        Assert.Equal(1, plan.BatchCount);
        Assert.Equal(5, plan.KeyOf(0));
    }
}
