using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Physics;
using PhysicsQueries = Fernwork.Engine.Physics.Physics;

namespace Fernwork.Bench;

/// <summary>
/// How the collider grid's costs grow with the map: `physics-growth [ROUNDS]`. Colliders stand at a fixed
/// density (one per 4 square units), so a larger count is a larger map. For 1k, 10k and 100k colliders it
/// times moving 200 of them one step each and then a touch ray down into a crowd, and moving a fifth of them
/// and the same ray; it prints the median over rounds, the range, and the growth between sizes.
/// </summary>
internal static class PhysicsGrowth
{
    private static readonly int[] Sizes = [1_000, 10_000, 100_000];

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "physics-growth") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 7;
        Measure(Sizes[0], 3); // warm-up: the JIT's final tier, so the first size is not timed in its early code
        var move = new double[Sizes.Length];
        var ray = new double[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var (m, r, fifth) = Measure(Sizes[i], rounds);
            move[i] = Median(m);
            ray[i] = Median(r);
            Console.WriteLine($"{Sizes[i],7} colliders: move {move[i],7:F1} ns each ({m.Min():F1}–{m.Max():F1})   ray {ray[i] / 1e3,7:F2} µs ({r.Min() / 1e3:F2}–{r.Max() / 1e3:F2})   a fifth moved + ray {Median(fifth) / 1e6,7:F2} ms");
        }
        Console.WriteLine($"move cost 100k / 1k: {move[^1] / move[0]:F2} ×   ray 100k / 1k: {ray[^1] / ray[0]:F2} ×");
        return true;
    }

    private static (double[] MoveNs, double[] RayNs, double[] FifthNs) Measure(int count, int rounds)
    {
        using var host = new EngineTestHost();
        var random = new Random(11);
        var side = MathF.Sqrt(count * 4f);
        var all = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3((float)random.NextDouble() * side, 0, (float)random.NextDouble() * side);
            go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            all[i] = go.transform;
        }
        var down = new Ray(new Vector3(side / 2, 1000, side / 2), new Vector3(0, -1, 0));
        PhysicsQueries.RaycastAll(down, 2000f, PhysicsQueries.AllLayers);
        var outside = new Ray(new Vector3(-100, 1, -100), new Vector3(0, -1, 0));
        var moved = all.Take(200).ToArray();
        var fifth = all.Where((_, i) => i % 5 == 0).ToArray();
        var moveNs = new double[rounds];
        var rayNs = new double[rounds];
        var fifthNs = new double[rounds];
        var step = 3f; // far enough to change column now and then
        for (var r = 0; r < rounds + 1; r++)
        {
            step = -step;
            var t0 = Stopwatch.GetTimestamp();
            for (var k = 0; k < 50; k++)
            {
                foreach (var t in moved) t.position += new Vector3(step * (k % 2 == 0 ? 1 : -1), 0, 0);
                PhysicsQueries.Raycast(outside, out _, 0.001f); // files the moved colliders
            }
            var t1 = Stopwatch.GetTimestamp();
            for (var k = 0; k < 200; k++) PhysicsQueries.RaycastAll(down, 2000f, PhysicsQueries.AllLayers);
            var t2 = Stopwatch.GetTimestamp();
            foreach (var t in fifth) t.position += new Vector3(step, 0, 0);
            PhysicsQueries.RaycastAll(down, 2000f, PhysicsQueries.AllLayers);
            var t3 = Stopwatch.GetTimestamp();
            if (r == 0) continue; // warm-up
            moveNs[r - 1] = Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / (50 * moved.Length);
            rayNs[r - 1] = Stopwatch.GetElapsedTime(t1, t2).TotalNanoseconds / 200;
            fifthNs[r - 1] = Stopwatch.GetElapsedTime(t2, t3).TotalNanoseconds;
        }
        return (moveNs, rayNs, fifthNs);
    }

    private static double Median(double[] v)
    {
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }
}
