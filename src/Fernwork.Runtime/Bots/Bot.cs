using Fernwork.Lua;

namespace Fernwork.Runtime.Bots;

/// <summary>
/// One headless bot: a Lua state of its own, with <c>pb</c>, cjson, struct and lpeg, its own game
/// connection and timers, running one script. Any error of its script fails this bot alone; it
/// then closes its connection and gives its state back.
/// </summary>
public sealed class Bot
{
    private readonly BotSwarm m_Swarm;
    private readonly BotNetwork m_Network;
    private LuaState? m_State;
    private LuaFunction? m_Frame;
    private LuaFunction? m_Flush;
    private int m_ExitCode = -1;

    internal Bot(BotSwarm swarm, int id)
    {
        m_Swarm = swarm;
        Id = id;
        Name = "bot" + id.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
        m_Network = new BotNetwork(this);
    }

    public int Id { get; }

    public string Name { get; }

    public BotNetwork Network => m_Network;

    /// <summary>The message and traceback that failed this bot, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Failed or quit: no more calls into its script.</summary>
    public bool Finished => Failure is not null || m_ExitCode >= 0;

    public bool Quit => m_ExitCode == 0 && Failure is null;

    public bool Connected => m_Network.Connected;

    /// <summary>Connected, and its script said it logged in.</summary>
    public bool LoggedIn => m_Network.Connected && m_Network.LoggedIn;

    /// <summary>How its last connection ended, or null while none has.</summary>
    public ConnectionEnd? LastEnd { get; private set; }

    internal void ConnectionEnded(ConnectionEnd how, string text)
    {
        LastEnd = how;
        m_Swarm.OnConnectionEnded(this, how, text);
    }

    /// <summary>Kilobytes its Lua state holds, or 0 once it is gone.</summary>
    public int LuaMemoryKb => m_State is { IsDisposed: false } s ? s.MemoryKb : 0;

    internal void Start(BotScript script)
    {
        try
        {
            var lua = m_State = new LuaState();
            lua.AddSearchPath(script.Folder);
            lua.OpenNativeModules();
            BotSurface.Register(lua, this, m_Swarm);
            using (var prelude = lua.Load(System.Text.Encoding.UTF8.GetBytes(BotPrelude.Source), "=bot"))
            {
                prelude.CallWith(a =>
                {
                    a.Push((double)Id);
                    a.Push((double)m_Swarm.Options.Count);
                    a.Push(Name);
                    a.Push(m_Swarm.Options.Host);
                    a.Push((double)m_Swarm.Options.Port);
                    a.Push(script.Folder);
                    a.NewTable(script.Args.Count);
                    for (var i = 0; i < script.Args.Count; i++)
                    {
                        a.Push(script.Args[i]);
                        a.SetIndex(-2, i + 1);
                    }
                    return 7;
                }, 2, r =>
                {
                    m_Frame = r.Function(-2);
                    m_Flush = r.Function(-1);
                });
            }
            lua.DoBytes(script.Bytes, script.ChunkName);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// One frame: the socket delivers what arrived, then due timers and the script's Update run.
    /// <paramref name="pumps"/> socket events are handled, so a bot reads at a client's frame rate
    /// even when the swarm's loop runs slower.
    /// </summary>
    internal void Step(double now, double dt, int pumps = 1)
    {
        if (Finished) return;
        try
        {
            for (var i = 0; i < pumps; i++)
            {
                m_Network.Pump();
                if (Finished) return;
            }
            m_Frame?.Call(now, dt);
            m_State?.ReleasePending();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Marks the bot failed; its state is given back by the swarm after the current call returned.</summary>
    internal void Fail(Exception e)
    {
        if (e is LuaScriptException { LuaMessage: var m } && m.Contains(BotPrelude.QuitSentinel, StringComparison.Ordinal))
        {
            if (m_ExitCode > 0 && Failure is null) Failure = $"exit code {m_ExitCode}";
            m_Network.Close();
            return;
        }
        if (Finished) return;
        // A host error is one line: its type and message, never a .NET stack trace.
        Failure = e is LuaScriptException lua
            ? (lua.LuaTraceback.Length > 0 ? lua.LuaMessage + "\n" + lua.LuaTraceback : lua.LuaMessage)
            : e.GetType().Name + ": " + e.Message;
        m_Network.Close();
    }

    internal void SetExitCode(int code)
    {
        if (Finished) return;
        m_ExitCode = Math.Max(0, code);
        if (code != 0) Failure = $"exit code {code}";
        m_Network.Close();
    }

    /// <summary>Closes the connection and disposes the state. Only between calls into the script.</summary>
    internal void Stop()
    {
        m_Network.Dispose();
        try
        {
            // What the script counted since the last flush still belongs in the summary.
            m_Flush?.Call();
        }
        catch (LuaException)
        {
            // Only the host's own counter call runs there; a failed bot's counts may be lost.
        }
        m_Flush?.Dispose();
        m_Flush = null;
        m_Frame?.Dispose();
        m_Frame = null;
        m_State?.Dispose();
        m_State = null;
    }
}
