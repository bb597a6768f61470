namespace Fernwork.Runtime.World;

/// <summary>One requested block of the map grid. A slot holding one has been asked for and is never asked again.</summary>
public sealed class MapBlock
{
    /// <summary>This block has been the centre of a window whose blocks were all requested.</summary>
    public bool m_ScreenDone;
}
