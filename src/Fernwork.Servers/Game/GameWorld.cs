using Fernwork.Servers.Demo;

namespace Fernwork.Servers.Game;

/// <summary>
/// The logged-in players. One lock orders every join, leave and broadcast, so all clients see
/// enters, moves, chat lines and leaves in the same order. Everyone hears who enters and leaves (the
/// roster); moves and chat reach only the players within the interest radius of where they happen.
/// </summary>
internal sealed class GameWorld
{
    private readonly Lock m_Lock = new();
    private readonly List<GameSession> m_Players = [];
    private readonly Vec2 m_Spawn;
    private readonly Vec2 m_MapSize;
    private readonly InterestGrid m_Grid;
    private uint m_NextId;

    public GameWorld(GameServerOptions options)
    {
        m_Spawn = new Vec2 { X = options.SpawnX, Z = options.SpawnZ };
        m_MapSize = new Vec2 { X = options.MapWidth, Z = options.MapHeight };
        m_Grid = new InterestGrid(options.MapWidth, options.MapHeight, options.InterestRadius);
    }

    /// <summary>Whether a position lies on the map (edges included).</summary>
    public bool OnMap(Vec2 pos) => pos.X >= 0f && pos.X <= m_MapSize.X && pos.Z >= 0f && pos.Z <= m_MapSize.Z;

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Players.Count;
            }
        }
    }

    /// <summary>Adds the player; false (nothing changes) when a player of that name is already online.</summary>
    public bool TryJoin(GameSession session, string name, float dye)
    {
        lock (m_Lock)
        {
            // Names identify players to each other: a second login under one name would impersonate the first.
            foreach (var other in m_Players)
            {
                if (PlayerNames.Collide(other.Name, name))
                {
                    return false;
                }
            }

            var id = ++m_NextId;
            // Side by side around the spawn point, so newcomers do not stand on each other.
            var spawn = new Vec2 { X = Math.Clamp(m_Spawn.X + (id % 4) * 1.5f, 0f, m_MapSize.X), Z = m_Spawn.Z };
            session.OnJoined(id, name, spawn, dye);

            var ack = new LoginAck { PlayerId = id, ServerTimeMs = ServerClock.NowMs, Spawn = spawn.Clone(), MapSize = m_MapSize.Clone() };
            foreach (var other in m_Players)
            {
                ack.Players.Add(other.ToPlayer());
            }

            session.Send(FrameCodec.Encode((int)MsgId.LoginAck, ack));
            var enter = FrameCodec.Encode((int)MsgId.EnterNtf, new EnterNtf { Player = session.ToPlayer() });
            foreach (var other in m_Players)
            {
                other.Send(enter);
            }

            m_Players.Add(session);
            m_Grid.Add(session);
            return true;
        }
    }

    public void Leave(GameSession session)
    {
        lock (m_Lock)
        {
            if (!m_Players.Remove(session))
            {
                return;
            }

            m_Grid.Remove(session);
            var leave = FrameCodec.Encode((int)MsgId.LeaveNtf, new LeaveNtf { PlayerId = session.PlayerId });
            foreach (var other in m_Players)
            {
                other.Send(leave);
            }
        }
    }

    /// <summary>Chat goes to the players around the sender, the sender included, so its echo confirms delivery.</summary>
    public void Chat(GameSession sender, string text, MediaKind media = MediaKind.MediaNone, string mediaUrl = "")
    {
        lock (m_Lock)
        {
            var frame = FrameCodec.Encode((int)MsgId.ChatNtf, new ChatNtf
            {
                SenderId = sender.PlayerId,
                SenderName = sender.Name,
                Text = text,
                ServerTimeMs = ServerClock.NowMs,
                Media = media,
                MediaUrl = mediaUrl,
            });
            m_Grid.ForEachNear(sender.Position.X, sender.Position.Z, frame, static (player, f) => player.Send(f));
        }
    }

    /// <summary>
    /// A move goes to the others around where the mover was or now is (so one walking away is seen
    /// leaving); the mover learns where the players it comes near are, which it may not have heard.
    /// </summary>
    public void Move(GameSession mover, Vec2 pos)
    {
        lock (m_Lock)
        {
            var from = mover.Position;
            mover.Position = pos;
            m_Grid.Update(mover);
            var frame = FrameCodec.Encode((int)MsgId.MoveNtf, new MoveNtf { PlayerId = mover.PlayerId, Pos = pos });
            var move = (Mover: mover, Frame: frame, From: from, Grid: m_Grid);
            m_Grid.ForEachNear(pos.X, pos.Z, move, static (player, m) =>
            {
                if (ReferenceEquals(player, m.Mover))
                {
                    return;
                }

                player.Send(m.Frame);
                if (!m.Grid.Near(m.From.X, m.From.Z, player.Position.X, player.Position.Z))
                {
                    // Newly near: the mover's picture of this player may be old.
                    m.Mover.Send(FrameCodec.Encode((int)MsgId.MoveNtf, new MoveNtf { PlayerId = player.PlayerId, Pos = player.Position }));
                }
            });
            m_Grid.ForEachNear(from.X, from.Z, move, static (player, m) =>
            {
                if (!ReferenceEquals(player, m.Mover) && !m.Grid.Near(m.Mover.Position.X, m.Mover.Position.Z, player.Position.X, player.Position.Z))
                {
                    player.Send(m.Frame);
                }
            });
        }
    }
}
