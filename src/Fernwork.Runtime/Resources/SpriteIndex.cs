using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.Resources;

/// <summary>An indexed list of sprites placed on a UI object for scripts to read.</summary>
public sealed class SpriteIndex : Component
{
    public Sprite?[] m_List = [];
}
