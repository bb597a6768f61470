using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.World;

namespace Fernwork.Bench;

/// <summary>
/// The map's per-frame work: the block step while the focus stays on a done centre plus the camera placement
/// (<see cref="MapStep"/>); the render queues of 1,000 walkers read from 200 baked building edges
/// (<see cref="MaskQueues"/>); and the world draw list of 2,000 flat sprites ordered by queue and depth (<see cref="WorldDrawList"/>).
/// </summary>
[MemoryDiagnoser]
public class WorldMapBenchmarks
{
    private EngineTestHost? _host;
    private Map? _map;
    private readonly Transform[] _walkers = new Transform[1000];

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var camGo = new GameObject("Main Camera");
        camGo.transform.rotation = WorldSprite.DownRotation;
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 12f;
        _map = new GameObject("map").AddComponent<Map>();
        _map.m_BlockSize = new Vector3(20f, 0f, 20f);
        _map.m_Size = new Vector3(400f, 0f, 400f);
        _map.m_MapRowCnt = 20;
        _map.m_MapColCnt = 20;
        var random = new Random(3);
        var data = new MaskData { m_Start = new Vector2[200], m_End = new Vector2[200], m_Queue = new int[200] };
        for (var i = 0; i < 200; i++)
        {
            var x = random.NextSingle() * 390f;
            var z = random.NextSingle() * 400f;
            data.m_Start[i] = new Vector2(x, z);
            data.m_End[i] = new Vector2(x + 10f, z + random.NextSingle());
            data.m_Queue[i] = 2001 + 2 * (i % 20);
        }
        _map.m_MaskData = data;
        var follower = new GameObject("hero");
        follower.transform.position = new Vector3(200f, 0f, 200f);
        _map.m_Follower = follower;
        var sheet = new Texture2D(4, 4, "s");
        var sprite = new Sprite(sheet, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0f));
        var mat = new Material("Sprites/Default");
        for (var i = 0; i < _walkers.Length; i++)
        {
            var go = new GameObject("walker");
            go.transform.position = new Vector3(random.NextSingle() * 400f, 0f, random.NextSingle() * 400f);
            _walkers[i] = go.transform;
        }
        for (var i = 0; i < 2000; i++)
        {
            var r = WorldSprite.Create("sprite", sprite, mat);
            r.transform.position = new Vector3(180f + random.NextSingle() * 40f, random.NextSingle() * 400f, 190f + random.NextSingle() * 20f);
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int MapStep()
    {
        _map!.RequestBlocks(_map.FocusPoint());
        _map.PlaceCamera();
        return _map.m_CenterIndex;
    }

    [Benchmark]
    public int MaskQueues()
    {
        var sum = 0;
        foreach (var w in _walkers) sum += _map!.GetMaskQueue(w, 2f);
        return sum;
    }

    [Benchmark]
    public int WorldDrawList() => FrameBuilder.Build(1280, 720).Count;
}
