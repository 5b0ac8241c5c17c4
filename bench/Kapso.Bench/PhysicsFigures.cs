using System.Diagnostics;
using System.Numerics;
using Kapso.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Path = System.IO.Path;

namespace Kapso.Bench;

/// <summary>
/// One fixed step of 40 capsules settling in a box with a trigger zone over its lower half: through
/// the engine (a whole frame of 0.02 s: object synchronisation, trigger dispatch and the rest of the
/// frame loop), and as a bare Aether world built from the same shapes, stepped side by side in the
/// same run so both see the same machine load.
/// </summary>
public sealed class PhysicsFigures : IFigures
{
    const int CIRCLES = 40;
    const int STEPS = 150; // three seconds: from the drop until the pile has mostly settled
    const int RUNS = 15;

    (double stepMs, double ratio)? result;

    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("physics_step_ms", "ms", () => Measure().stepMs);
        yield return new Benchmarks.Figure("physics_overhead_ratio", "x", () => Measure().ratio);
    }

    (double stepMs, double ratio) Measure()
    {
        if (result is { } r) return r;
        var engine = new double[RUNS][];
        var bare = new double[RUNS][];
        // Warm-up until both sides run optimised code (the runtime compiles hot methods again after a while).
        for (int i = 0; i < 4; i++) RunPair(new double[STEPS], new double[STEPS]);
        for (int i = 0; i < RUNS; i++)
        {
            engine[i] = new double[STEPS];
            bare[i] = new double[STEPS];
            RunPair(engine[i], bare[i]);
        }
        double sumEngine = 0, sumBare = 0;
        for (int s = 0; s < STEPS; s++)
        {
            sumEngine += Median(engine, s);
            sumBare += Median(bare, s);
        }
        result = (sumEngine / STEPS, sumEngine / sumBare);
        return result.Value;
    }

    static double Median(double[][] runs, int step)
    {
        var v = runs.Select(x => x[step]).OrderBy(x => x).ToArray();
        return v[v.Length / 2];
    }

    static void RunPair(double[] engineMs, double[] bareMs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                ContentRoot = dir,
                Paths = DataPaths.InFolder(dir),
                Seed = 1,
                LogToStandardError = false,
            });
            BuildEngineScene(runtime);
            runtime.Tick(0);
            runtime.Module<Physics2D>().Flush(); // the bodies are made before the first timed step, as the bare ones are
            var world = BuildBareWorld();
            var sw = new Stopwatch();
            for (int s = 0; s < STEPS; s++)
            {
                // Alternate which goes first so neither always finds the caches warm.
                if ((s & 1) == 0)
                {
                    sw.Restart(); runtime.Tick(Clock.FIXED_STEP); engineMs[s] = sw.Elapsed.TotalMilliseconds;
                    sw.Restart(); world.Step(Clock.FIXED_STEP); bareMs[s] = sw.Elapsed.TotalMilliseconds;
                }
                else
                {
                    sw.Restart(); world.Step(Clock.FIXED_STEP); bareMs[s] = sw.Elapsed.TotalMilliseconds;
                    sw.Restart(); runtime.Tick(Clock.FIXED_STEP); engineMs[s] = sw.Elapsed.TotalMilliseconds;
                }
            }
            runtime.QuitNow();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static readonly Vector2[] BOX = { new(-5, -5), new(5, -5), new(5, 10), new(-5, 10) };

    static Vector2 CirclePosition(int i) => new(-4 + (i % 8) * 1.1f + (i / 8 % 2) * 0.3f, -2 + (i / 8) * 1.2f);

    static void BuildEngineScene(Runtime runtime)
    {
        var box = runtime.CreateObject("box");
        var edge = box.AddComponent<EdgeCollider2D>();
        edge.points = BOX.ToList();
        edge.loop = true;
        var zone = runtime.CreateObject("zone");
        zone.Tag = "despawn_lobby_capsule";
        zone.LocalPosition = new Vector3(0, -3, 0);
        var sensor = zone.AddComponent<BoxCollider2D>();
        sensor.size = new Vector2(10, 4);
        sensor.isTrigger = true;
        zone.AddComponent<ZoneCounter>();
        for (int i = 0; i < CIRCLES; i++)
        {
            var c = runtime.CreateObject("capsule" + i, box);
            c.LocalPosition = new Vector3(CirclePosition(i), 0);
            c.AddComponent<Rigidbody2D>();
            c.AddComponent<CircleCollider2D>().radius = 0.5f;
            c.AddComponent<ZoneCounter>();
        }
    }

    static World BuildBareWorld()
    {
        var world = new World(new AVector2(0, -9.81f));
        var box = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        var verts = new Vertices(BOX.Select(p => new AVector2(p.X, p.Y)));
        var f = box.CreateFixture(new ChainShape(verts, true));
        f.Friction = 0.4f;
        var zone = world.CreateBody(new AVector2(0, -3), 0, BodyType.Static);
        var z = zone.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(5, 2), 1));
        z.IsSensor = true;
        z.Friction = 0.4f;
        for (int i = 0; i < CIRCLES; i++)
        {
            var p = CirclePosition(i);
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            var cf = b.CreateFixture(new CircleShape(0.5f, 1));
            cf.Friction = 0.4f;
        }
        return world;
    }
}

/// <summary>Counts trigger reports, so the engine's dispatch reaches a real handler.</summary>
public sealed class ZoneCounter : Component, ITriggerHandler2D
{
    public int inside;
    public void OnTriggerEnter2D(Collider2D other) => inside++;
    public void OnTriggerExit2D(Collider2D other) => inside--;
}
