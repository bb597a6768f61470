namespace Fernwork.Servers.Game;

internal static class ServerClock
{
    /// <summary>Unix time in milliseconds, the server time carried by acknowledgements.</summary>
    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
