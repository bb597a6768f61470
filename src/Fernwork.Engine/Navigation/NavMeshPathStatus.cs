namespace Fernwork.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The corners lead from the start to the end.</summary>
    PathComplete = 0,

    /// <summary>Not produced by this mesh: an unreachable end is <see cref="PathInvalid"/>, never a partial path.</summary>
    PathPartial = 1,

    /// <summary>No path: an end off the mesh, or no connection between the ends over the allowed areas.</summary>
    PathInvalid = 2,
}
