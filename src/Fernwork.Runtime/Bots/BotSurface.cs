using Fernwork.Lua;

namespace Fernwork.Runtime.Bots;

/// <summary>
/// What a bot script sees of the host besides the prelude: <c>Game.NetworkManager</c> (this bot's own
/// connection, with the game's calls) and the host functions the <c>Bot</c> table is built on.
/// </summary>
internal static class BotSurface
{
    public static void Register(LuaState lua, Bot bot, BotSwarm swarm)
    {
        var network = bot.Network;
        lua.Module("Game").Class<BotNetwork>("NetworkManager")
            .Method<LuaFunction?>("RegisterLuaFunction", (n, fn) => n.RegisterLuaFunction(fn))
            .Method<string, int>("ConnectServer", (n, host, port) => n.ConnectServer(host, port))
            .Method("Close", n => n.Close())
            .RawMethod("Send", Send)
            .Instance(() => network)
            .End();

        var output = swarm.Output;
        var prefix = "[" + bot.Name + "] ";
        lua.SetGlobalFunction("__bot_print", a =>
        {
            output.WriteLine(prefix + a.String(1));
            return 0;
        });
        var stats = swarm.Stats;
        lua.SetGlobalFunction("__bot_rtt", a =>
        {
            stats.AddRtt(a.Number(1));
            return 0;
        });
        lua.SetGlobalFunction("__bot_count", a =>
        {
            stats.Count(a.String(1) ?? "?", a.Long(2));
            return 0;
        });
        lua.SetGlobalFunction("__bot_quit", a =>
        {
            bot.SetExitCode(a.Int(1));
            return 0;
        });
        lua.SetGlobalFunction("__bot_login", _ =>
        {
            if (network.m_Socket is { m_Connected: true }) network.LoggedIn = true;
            return 0;
        });
        lua.SetGlobalFunction("__bot_clock", a =>
        {
            a.Push(swarm.Clock);
            return 1;
        });
        lua.SetGlobalFunction("__bot_read", a =>
        {
            ReadOnlySpan<byte> bytes = swarm.ReadFile(a.String(1) ?? string.Empty);
            a.Push(bytes);
            return 1;
        });
    }

    // (self, pbid, payload): framed straight from the Lua string's bytes.
    private static int Send(LuaArgs a)
    {
        var n = a.Get<BotNetwork>(1) ?? throw new LuaException("Game.NetworkManager.Send: call it with ':' on Game.NetworkManager.Instance");
        var pbid = a.Int(2);
        if (a.IsNil(3)) n.Send(pbid, ReadOnlySpan<byte>.Empty);
        else n.Send(pbid, a.Bytes(3));
        return 0;
    }
}
