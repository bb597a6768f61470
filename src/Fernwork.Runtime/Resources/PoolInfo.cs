using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Resources;

/// <summary>A pool's description as scene data carries it.</summary>
public sealed class PoolInfo
{
    public string poolName = string.Empty;
    public IObjectTemplate? template;
    public int poolSize;
    public bool fixedSize;
}
