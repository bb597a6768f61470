using Fernwork.Servers.Game;

namespace Fernwork.Servers.Tests;

public sealed class DescriptorFileTests
{
    /// <summary>The demo content ships the protocol's descriptor set for the scripts' pb module: it must match demo.proto.</summary>
    [Fact]
    public void The_shipped_descriptor_set_is_the_current_protocol()
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) root = dir.FullName;
        var shipped = File.ReadAllBytes(Path.Combine(root!, "content", "demo", "assets", "Persist", "Proto", "demo.pb"));
        Assert.True(shipped.AsSpan().SequenceEqual(DemoProtocol.DescriptorSet()),
            "content/demo/assets/Persist/Proto/demo.pb is stale: write DemoProtocol.DescriptorSet() to it again");
    }
}
