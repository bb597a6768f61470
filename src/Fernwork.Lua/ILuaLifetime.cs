namespace Fernwork.Lua;

/// <summary>
/// Implemented by managed objects that can die while scripts still hold them (destroyed scene objects).
/// A dead object is pushed to Lua as nil, and members reached through an old reference fail with a script error.
/// </summary>
public interface ILuaLifetime
{
    bool IsAlive { get; }
}
