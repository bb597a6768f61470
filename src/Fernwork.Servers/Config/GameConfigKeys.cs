namespace Fernwork.Servers.Config;

/// <summary>Keys of the game configuration document that the servers fill in.</summary>
public static class GameConfigKeys
{
    /// <summary>Update-server base address, ending with "/". The only key the client runtime reads itself.</summary>
    public const string ResourceUpdateUrl = "resourceUpdateUrl";

    public const string GameServerHost = "gameServerHost";
    public const string GameServerPort = "gameServerPort";

    /// <summary>Base address of the voice and picture endpoint, ending with "/".</summary>
    public const string MediaUrl = "mediaUrl";
}
