using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.Core;

public sealed class HierarchyTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.localRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI / 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // A quarter turn about y takes +x to -z; scale 2 doubles the offset.
        Near(new Vector3(10, 0, -2), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        parent.localPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool worldStays)
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(100, 0, 0);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.SetParent(a, worldStays);
        if (worldStays)
        {
            Near(new Vector3(1, 2, 3), c.position);
            Near(new Vector3(-99, 2, 3), c.localPosition);
        }
        else
        {
            Near(new Vector3(1, 2, 3), c.localPosition);
            Near(new Vector3(101, 2, 3), c.position);
        }
    }

    [Fact]
    public void Child_order_path_lookup_and_cycles()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        var b2 = new GameObject("b2").transform;
        b.SetParent(a);
        c.SetParent(b);
        b2.SetParent(a);

        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
        Assert.Equal(1, b2.GetSiblingIndex());
        b2.SetAsFirstSibling();
        Assert.Same(b2, a.GetChild(0));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Same(c.gameObject, GameObject.Find("a/b/c"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        var r = go.AddComponent<LifecycleTests.Recorder>();
        go.transform.SetParent(off.transform);
        Assert.Equal("OnDisable", r.Calls[^1]);
        go.transform.SetParent(null);
        Assert.Equal("OnEnable", r.Calls[^1]);
    }
}
