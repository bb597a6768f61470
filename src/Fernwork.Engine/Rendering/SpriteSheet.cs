using System.Numerics;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A picture cut into equal cells, shown one cell at a time by the <see cref="SpriteRenderer"/> on the same
/// object: <see cref="frame"/> picks the column (an animation's frame), <see cref="row"/> the row (a
/// character's facing). Row 0 is the top row of the picture as it is painted. Cells are made once, on first use.
/// </summary>
public class SpriteSheet : Behaviour, ISpriteFrameTarget
{
    private Texture2D? _texture;
    private int _columns = 1;
    private int _rows = 1;
    private int _frame;
    private int _row;
    private Sprite?[] _cells = [];
    private SpriteRenderer? _renderer;

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            _cells = [];
            Apply();
        }
    }

    public int columns
    {
        get => _columns;
        set
        {
            _columns = System.Math.Max(1, value);
            _cells = [];
            Apply();
        }
    }

    public int rows
    {
        get => _rows;
        set
        {
            _rows = System.Math.Max(1, value);
            _cells = [];
            Apply();
        }
    }

    /// <summary>World units per cell pixel, as for sprites.</summary>
    public float pixelsPerUnit { get; set; } = 100f;

    /// <summary>Pivot of every cell, as a fraction of the cell (0.5, 0: bottom centre, a character's feet).</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0f);

    /// <summary>The column shown; wraps around the column count (an animation counting up loops).</summary>
    public int frame
    {
        get => _frame;
        set
        {
            var v = Wrap(value, _columns);
            if (v == _frame && _renderer is not null) return;
            _frame = v;
            Apply();
        }
    }

    /// <summary>A clip's sprite-frame curve steps the column.</summary>
    public void SetSpriteFrame(int frame) => this.frame = frame;

    /// <summary>The row shown, clamped to the rows there are.</summary>
    public int row
    {
        get => _row;
        set
        {
            var v = System.Math.Clamp(value, 0, _rows - 1);
            if (v == _row && _renderer is not null) return;
            _row = v;
            Apply();
        }
    }

    /// <summary>The cell at (column, row), or null without a texture.</summary>
    public Sprite? GetCell(int column, int cellRow)
    {
        var tex = _texture;
        if (tex is null || !tex.IsAlive) return null;
        if (_cells.Length != _columns * _rows) _cells = new Sprite?[_columns * _rows];
        column = Wrap(column, _columns);
        cellRow = System.Math.Clamp(cellRow, 0, _rows - 1);
        var i = cellRow * _columns + column;
        if (_cells[i] is { IsAlive: true } cached) return cached;
        var w = tex.width / (float)_columns;
        var h = tex.height / (float)_rows;
        // Texture rows count from the bottom; sheet rows from the top.
        var rect = new Rect(column * w, (_rows - 1 - cellRow) * h, w, h);
        return _cells[i] = new Sprite(tex, rect, pivot, pixelsPerUnit, name: $"{tex.Name}[{column},{cellRow}]");
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (IsDestroyed || !HasGameObject) return;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is null || !_renderer.IsAlive) return;
        _renderer.sprite = GetCell(_frame, _row);
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
