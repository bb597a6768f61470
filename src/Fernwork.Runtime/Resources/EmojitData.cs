using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Resources;

/// <summary>The emoji configuration object: emoji definitions, two colour palettes and the animated-emoji template.</summary>
public sealed class EmojitData : Component
{
    public EmojitInfo[] m_Data = [];
    public ColorInfo[] m_Colors1 = [];
    public ColorInfo[] m_Colors2 = [];
    public IObjectTemplate? m_AniPrefab;
}
