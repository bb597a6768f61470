using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Tests.Navigation;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Core;

/// <summary>A reset of the engine forgets what each subsystem holds for the whole process, through the resets they registered.</summary>
public sealed class EngineResetTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_reset_forgets_the_scene_navigation_and_the_current_event_system()
    {
        NavMesh.AddNavMeshData(NavMeshFixture.Wall());
        var ui = new GameObject("EventSystem");
        ui.AddComponent<EventSystem>();
        Assert.Equal(1, NavMesh.ActiveCount);
        Assert.NotNull(EventSystem.current);

        EngineLoop.Reset();

        Assert.Equal(0, NavMesh.ActiveCount);
        Assert.Null(EventSystem.current);
        Assert.Empty(Scene.GetRootObjects());
    }
}
