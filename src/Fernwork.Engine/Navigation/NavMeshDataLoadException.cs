namespace Fernwork.Engine.Navigation;

/// <summary>Navigation data that cannot be read: wrong magic or version, truncated, out-of-range indices or a failed checksum.</summary>
public sealed class NavMeshDataLoadException(string message) : FormatException(message);
