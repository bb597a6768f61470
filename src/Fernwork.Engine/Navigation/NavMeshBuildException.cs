namespace Fernwork.Engine.Navigation;

/// <summary>Building input that cannot become a mesh; the message names the element ("outline", "hole 2", "area region 1").</summary>
public sealed class NavMeshBuildException(string message) : Exception(message);
