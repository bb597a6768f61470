using Fernwork.Engine.Core;
using Fernwork.Engine.Web;

namespace Fernwork.Content.Tests;

/// <summary>Local bundles are opened in place: header and table are read from the file, never the whole file into memory.</summary>
public class LargeBundleTests
{
    [Theory]
    [InlineData("valid, larger than any in-memory body")]
    [InlineData("3 GB with a damaged header")]
    public void A_local_bundle_is_not_read_whole(string kind)
    {
        using var f = new ContentFixture();
        f.Bundle("big");
        Assert.True(f.Build().Success);
        var path = f.BundleFile("big");
        var damaged = kind.StartsWith("3 GB", StringComparison.Ordinal);
        if (damaged)
        {
            using var s = new FileStream(path, FileMode.Open);
            s.WriteByte(0xFF);
            s.SetLength(3L << 30); // sparse: costs no disk
        }
        var cap = DownloadHandlerBuffer.DefaultMaxLength;
        DownloadHandlerBuffer.DefaultMaxLength = 64;
        try
        {
            var rm = f.Start();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var answered = false;
            EngineObject? asset = null;
            rm.LoadAssetAsync("B/big/a.txt", typeof(TextAsset), (a, _) => { answered = true; asset = a; }, null, null);
            Assert.True(f.RunUntil(() => answered));
            Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L << 20);
            Assert.Equal(damaged, asset is null);
            if (damaged) Assert.Contains(f.Host!.Logs, l => l.Text.StartsWith("OnLoadAssetBundle Error:> big, Bundle", StringComparison.Ordinal));
        }
        finally
        {
            DownloadHandlerBuffer.DefaultMaxLength = cap;
        }
    }
}
