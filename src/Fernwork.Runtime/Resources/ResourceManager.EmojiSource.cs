using Fernwork.Engine.Assets;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Resources;

/// <summary>The resource manager's emoji and palette tables are what rich texts read.</summary>
public sealed partial class ResourceManager : IEmojitConfigSource
{
    Dictionary<string, EmojitInfo> IEmojitConfigSource.EmojitDict => m_EmojitDict;

    Dictionary<string, string> IEmojitConfigSource.ColorDict1 => m_ColorDict1;

    Dictionary<string, string> IEmojitConfigSource.ColorDict2 => m_ColorDict2;

    IObjectTemplate? IEmojitConfigSource.AniPrefab => m_AniPrefab;
}
