namespace Fernwork.Servers.Game;

/// <summary>
/// The players of one map in square cells as wide as the interest radius, so finding everyone within
/// the radius of a point looks at the 3 × 3 cells around it instead of at every player.
/// Used under the world's lock.
/// </summary>
internal sealed class InterestGrid
{
    private readonly float m_Radius;
    private readonly float m_RadiusSquared;
    private readonly int m_Columns;
    private readonly int m_Rows;
    private readonly List<GameSession>[] m_Cells;

    public InterestGrid(float mapWidth, float mapHeight, float radius)
    {
        m_Radius = radius;
        m_RadiusSquared = radius * radius;
        m_Columns = Math.Max(1, (int)Math.Ceiling(mapWidth / radius));
        m_Rows = Math.Max(1, (int)Math.Ceiling(mapHeight / radius));
        m_Cells = new List<GameSession>[m_Columns * m_Rows];
        for (var i = 0; i < m_Cells.Length; i++)
        {
            m_Cells[i] = [];
        }
    }

    public void Add(GameSession session)
    {
        session.Cell = CellOf(session.Position.X, session.Position.Z);
        m_Cells[session.Cell].Add(session);
    }

    public void Remove(GameSession session) => m_Cells[session.Cell].Remove(session);

    /// <summary>Moves the session to the cell of its (new) position.</summary>
    public void Update(GameSession session)
    {
        var cell = CellOf(session.Position.X, session.Position.Z);
        if (cell == session.Cell)
        {
            return;
        }

        m_Cells[session.Cell].Remove(session);
        session.Cell = cell;
        m_Cells[cell].Add(session);
    }

    public bool Near(float ax, float az, float bx, float bz)
    {
        var dx = ax - bx;
        var dz = az - bz;
        return dx * dx + dz * dz <= m_RadiusSquared;
    }

    /// <summary>Calls <paramref name="visit"/> for every player within the radius of (x, z).</summary>
    public void ForEachNear<TState>(float x, float z, TState state, Action<GameSession, TState> visit)
    {
        var (cx, cz) = (Column(x), Row(z));
        for (var row = Math.Max(0, cz - 1); row <= Math.Min(m_Rows - 1, cz + 1); row++)
        {
            for (var column = Math.Max(0, cx - 1); column <= Math.Min(m_Columns - 1, cx + 1); column++)
            {
                foreach (var player in m_Cells[row * m_Columns + column])
                {
                    if (Near(x, z, player.Position.X, player.Position.Z))
                    {
                        visit(player, state);
                    }
                }
            }
        }
    }

    private int CellOf(float x, float z) => Row(z) * m_Columns + Column(x);

    private int Column(float x) => Math.Clamp((int)(x / m_Radius), 0, m_Columns - 1);

    private int Row(float z) => Math.Clamp((int)(z / m_Radius), 0, m_Rows - 1);
}
