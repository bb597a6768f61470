namespace Fernwork.Engine.Navigation;

/// <summary>The handle of navigation data added to the active set; the default value is no data.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal NavMeshDataInstance(int id) => Id = id;

    internal int Id { get; }

    /// <summary>True while the data it names is still in the active set.</summary>
    public bool valid => Id != 0 && NavMesh.IsActive(Id);

    public void Remove() => NavMesh.RemoveNavMeshData(this);

    public bool Equals(NavMeshDataInstance other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is NavMeshDataInstance other && Equals(other);

    public override int GetHashCode() => Id;

    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.Equals(b);

    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => !a.Equals(b);
}
