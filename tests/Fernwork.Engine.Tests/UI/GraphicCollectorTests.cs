using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

/// <summary>A kept canvas collection always matches a fresh walk, whatever changes the tree in between.</summary>
public sealed class GraphicCollectorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kept_collection_matches_a_fresh_walk_after_every_kind_of_change(int seed)
    {
        using var h = new EngineTestHost();
        var random = new Random(seed);
        var canvas = UITestScene.MakeCanvas();
        var nodes = new List<Transform> { canvas.transform };
        for (var i = 0; i < 30; i++)
        {
            var parent = nodes[random.Next(nodes.Count)];
            nodes.Add(UITestScene.Add<Image>(parent, $"n{i}", new Vector2(i, i), new Vector2(10f, 10f)).transform);
        }
        var changes = new (string Name, Action Change)[]
        {
            ("activate", () => Pick(nodes, random).gameObject.SetActive(random.Next(2) == 0)),
            ("enable graphic", () => { if (Pick(nodes, random).GetComponent<Image>() is { } g) g.enabled = !g.enabled; }),
            ("reparent", () => Reparent(nodes, random)),
            ("reorder", () => Pick(nodes, random).SetSiblingIndex(random.Next(4))),
            ("add image", () => nodes.Add(UITestScene.Add<Image>(Pick(nodes, random), "new", Vector2.Zero, new Vector2(5f, 5f)).transform)),
            ("destroy graphic", () => { if (Pick(nodes, random).GetComponent<Image>() is { } g) EngineObject.DestroyImmediate(g); }),
            ("destroy node", () => { var t = Pick(nodes, random); if (t != canvas.transform) EngineObject.DestroyImmediate(t.gameObject); }),
            ("deferred destroy", () => { var t = Pick(nodes, random); if (t != canvas.transform) EngineObject.Destroy(t.gameObject); h.Step(); }),
            ("group", () => (Pick(nodes, random).GetComponent<CanvasGroup>() ?? Pick(nodes, random).gameObject.AddComponent<CanvasGroup>()).alpha = (float)random.NextDouble()),
            ("group ignores parents", () => { if (Pick(nodes, random).GetComponent<CanvasGroup>() is { } g) g.ignoreParentGroups = !g.ignoreParentGroups; }),
            ("group enabled", () => { if (Pick(nodes, random).GetComponent<CanvasGroup>() is { } g) g.enabled = !g.enabled; }),
            ("nested canvas", () => { var t = Pick(nodes, random); if (t != canvas.transform) (t.GetComponent<Canvas>() ?? t.gameObject.AddComponent<Canvas>()).overrideSorting ^= true; }),
        };
        for (var step = 0; step < 400; step++)
        {
            nodes.RemoveAll(static t => !t);
            var (name, change) = changes[random.Next(changes.Length)];
            change();
            var kept = GraphicCollector.Collect(canvas).Select(static g => (g, g.DrawAlpha)).ToList();
            var fresh = new List<Graphic>();
            GraphicCollector.CollectFresh(canvas, fresh);
            Assert.True(kept.SequenceEqual(fresh.Select(static g => (g, g.DrawAlpha))), $"step {step} ({name}): kept {kept.Count} graphics, fresh walk {fresh.Count}");
        }
    }

    private static Transform Pick(List<Transform> nodes, Random random) => nodes[random.Next(nodes.Count)];

    private static void Reparent(List<Transform> nodes, Random random)
    {
        var child = Pick(nodes, random);
        var parent = Pick(nodes, random);
        if (child == nodes[0]) return;
        for (var t = parent; t is not null; t = t.parent)
            if (t == child) return;
        child.SetParent(parent, false);
    }
}
