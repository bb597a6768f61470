using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.World;

namespace Fernwork.Bench;

/// <summary>
/// 5,000 map objects of which 1,000 walk multi-corner paths. <see cref="StepsAndDrawOrder"/> is the world's
/// own per-frame work: every walker step and the draw-order pass. <see cref="Frame"/> is a whole headless
/// engine frame over the same scene (behaviour dispatch, routines, timers and the UI pass included).
/// </summary>
[MemoryDiagnoser]
public class WorldActorBenchmarks
{
    private const int Objects = 5000;
    private const int Walkers = 1000;
    private EngineTestHost? _host;
    private readonly MapWalker[] _walkers = new MapWalker[Walkers];
    private readonly Vector3[][] _routes = new Vector3[Walkers][];

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        MapObject.s_WorkFrame = 0;
        var random = new Random(7);
        for (var i = 0; i < Objects - Walkers; i++)
        {
            var go = new GameObject("thing");
            go.transform.position = new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 200f);
            go.AddComponent<MapObject>();
        }
        for (var i = 0; i < Walkers; i++)
        {
            var go = new GameObject("walker");
            var body = new GameObject("body");
            body.transform.SetParent(go.transform, false);
            go.transform.position = new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 200f);
            var w = go.AddComponent<MapWalker>();
            w.m_BodyNode = body.transform;
            w.m_MoveSpeed = 20f;
            var route = new Vector3[MapWalker.MAX_CORNERS];
            for (var c = 0; c < 8; c++) route[c] = new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 200f);
            _routes[i] = route;
            _walkers[i] = w;
            Restart(i);
        }
        for (var f = 0; f < 120; f++) Frame();
    }

    // Walkers that arrived start their route again on the same arrays: no allocation in the loop.
    private void Restart(int i)
    {
        var w = _walkers[i];
        w.m_PathCorners = _routes[i];
        w.m_PathIndex = 0;
        w.m_PathMaxIndex = 7;
        w.m_Pathing = true;
    }

    [Benchmark]
    public int StepsAndDrawOrder()
    {
        for (var i = 0; i < Walkers; i++)
        {
            if (!_walkers[i].m_Pathing) Restart(i);
            _walkers[i].Step(1f / 60f);
        }
        MapObject.SortAndLift(MapObject.s_MapObjectList);
        return MapObject.s_MapObjectList.Count;
    }

    [Benchmark]
    public int Frame()
    {
        for (var i = 0; i < Walkers; i++)
            if (!_walkers[i].m_Pathing) Restart(i);
        EngineLoop.Step(1f / 60f);
        return MapObject.s_WorkFrame;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
