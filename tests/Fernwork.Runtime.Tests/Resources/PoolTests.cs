/*
 * Pins down three kinds of reuse: ArrayCache for arrays by length, ObjectPool for plain objects
 * and SceneObjectPool for game objects. The array tests read m_Caches and m_RemoveIndex directly,
 * because which slot is emptied or overwritten is part of what they check. CodeTemplate stands in
 * as the source of game objects and counts what it makes, so a test can tell reuse from creation.
 */
using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Tests.Resources;

public sealed class PoolTests
{
    /// <summary>
    /// The length goes up to the next multiple of split, and 0 stays 0. 16,777,217 is 2^24 + 1,
    /// which a float cannot hold, so rounding by way of float would give 16,777,216 instead of
    /// 32,769 * 512 = 16,777,728.
    /// </summary>
    [Theory]
    [InlineData(1, 512, 512)]
    [InlineData(512, 512, 512)]
    [InlineData(513, 512, 1024)]
    [InlineData(0, 512, 0)]
    [InlineData(100, 64, 128)]
    [InlineData(16_777_217, 512, 16_777_728)]
    public void Cache_lengths_round_up_to_the_split(int len, int split, int expected) =>
        Assert.Equal(expected, ArrayCache<byte>.GetCacheArrayLen(len, split));

    [Fact]
    public void Apply_takes_exact_lengths_in_slot_order_and_keeps_old_contents()
    {
        var cache = new ArrayCache<byte>(4);
        var a0 = new byte[512];
        var a1 = new byte[1024];
        var a2 = new byte[512];
        var a3 = new byte[2048];
        a2[0] = 42;
        foreach (var a in new[] { a0, a1, a2, a3 }) cache.ReleaseCache(a);

        Assert.Same(a0, cache.ApplyCache(512));
        Assert.Null(cache.m_Caches[0]);
        // Slot 0 is empty now and slot 1 holds 1024 bytes, so the search goes on to slot 2. The 42
        // shows that a reused array is not cleared.
        var second = cache.ApplyCache(512);
        Assert.Same(a2, second);
        Assert.Equal(42, second[0]);
        var third = cache.ApplyCache(512);
        Assert.DoesNotContain(new[] { a0, a1, a2, a3 }, a => ReferenceEquals(a, third));
        Assert.Equal(1000, cache.ApplyCache(1000).Length);
        // 1000 is rounded up to 1024 and matches a1, whereas ApplyCache(1000) above found no exact
        // match and made a new array.
        Assert.Same(a1, cache.ApplyFitCache(1000, 512));
    }

    [Fact]
    public void Release_into_a_full_cache_overwrites_round_the_slots()
    {
        var cache = new ArrayCache<int>(4);
        var arrays = Enumerable.Range(0, 7).Select(i => new int[i + 1]).ToArray();
        for (var i = 0; i < 4; i++) cache.ReleaseCache(arrays[i]);
        // All four slots are taken, so m_RemoveIndex picks the victim: slot 0 here, then slot 1,
        // which leaves it at 2.
        cache.ReleaseCache(arrays[4]);
        Assert.Same(arrays[4], cache.m_Caches[0]);
        cache.ReleaseCache(arrays[5]);
        Assert.Same(arrays[5], cache.m_Caches[1]);
        Assert.Equal(2, cache.m_RemoveIndex);

        Assert.Same(arrays[2], cache.ApplyCache(3)); // empties slot 2
        cache.ReleaseCache(arrays[6]);
        Assert.Same(arrays[6], cache.m_Caches[2]);
        // Filling an empty slot does not move m_RemoveIndex.
        Assert.Equal(2, cache.m_RemoveIndex);
    }

    [Fact]
    public void Cache_survives_concurrent_apply_and_release()
    {
        var cache = new ArrayCache<byte>(4);
        Parallel.For(0, 20_000, i =>
        {
            var a = cache.ApplyFitCache(i % 1500, 512);
            cache.ReleaseCache(a);
        });
        // Requests of 0 to 1499 round to 0, 512, 1024 or 1536, so any array left in a slot must be
        // a multiple of 512.
        Assert.All(cache.m_Caches, a => Assert.True(a is null || a.Length % 512 == 0));
    }

    [Fact]
    public void Object_pool_is_lifo_and_resets_reused_objects_only()
    {
        var resets = new List<string>();
        var made = 0;
        var pool = new ObjectPool<string>(() => $"new{++made}", s => resets.Add(s));
        pool.Store("a");
        pool.Store("b");
        // The last one stored comes out first; the third call finds the pool empty and uses the
        // factory, whose product is not reset.
        Assert.Equal(new[] { "b", "a", "new1" }, new[] { pool.New(), pool.New(), pool.New() });
        Assert.Equal(new[] { "b", "a" }, resets);
        Assert.Throws<InvalidOperationException>(() => new ObjectPool<string>(null).New());
    }

    private sealed class CodeTemplate(string name) : IObjectTemplate
    {
        public int Made { get; private set; }

        public string Name => name;

        public GameObject Instantiate(Transform? parent = null)
        {
            Made++;
            var go = new GameObject($"{name}{Made}");
            if (parent is not null) go.transform.SetParent(parent, false);
            return go;
        }
    }

    [Fact]
    public void Scene_object_pool_parks_hands_out_and_refuses_foreign_returns()
    {
        using var host = new RuntimeTestHost();
        var root = new GameObject("pool").transform;
        var template = new CodeTemplate("fx");
        var pool = new SceneObjectPool("effects", template, 2, 10, root);
        Assert.Equal(2, template.Made);
        Assert.Equal(2, root.childCount);

        var a = pool.NextAvailableObject()!;
        var b = pool.NextAvailableObject()!;
        Assert.True(a.activeSelf);
        // Both objects were made up front as fx1 and fx2, and the later one is handed out first.
        Assert.Equal("fx2", a.Name);
        Assert.Null(pool.NextAvailableObject());
        Assert.Contains(host.Engine.Logs, l => l.Text == "No object available & cannot grow pool: effects" && l.Type == LogType.Warning);
        Assert.Equal(2, template.Made);

        pool.ReturnObjectToPool("other", a);
        // The trailing space is part of the logged text, and the comparison is exact.
        Assert.Contains(host.Engine.Logs, l => l.Text == "Trying to add object to incorrect pool effects " && l.Type == LogType.Error);
        Assert.True(a.activeSelf);
        // Detached first, so that the return has to put it back under root.
        b.transform.SetParent(null);
        pool.ReturnObjectToPool("effects", b);
        Assert.False(b.activeSelf);
        Assert.Same(root, b.transform.parent);
    }
}
