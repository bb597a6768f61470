using System.Text;

namespace Fernwork.Lua.Modules;

/// <summary>
/// A pb.Slice: a read cursor over bytes with a stack of views. Positions are 1-based and inclusive
/// to scripts (as string.sub counts); inside they are 0-based with an exclusive end.
/// </summary>
internal sealed class PbSlice
{
    /// <summary>Views nest at most this deep.</summary>
    public const int MaxLevels = 100;

    private byte[] _data = [];
    private int _pos, _start, _end;
    private readonly Stack<(int Pos, int Start, int End)> _saved = new();

    public ReadOnlySpan<byte> Remaining => _data.AsSpan(_pos, _end - _pos);

    public void Reset(byte[] data, int start, int end)
    {
        _data = data;
        _saved.Clear();
        (_pos, _start, _end) = (start, start, end);
    }

    /// <summary>0-based start and exclusive end from Lua's i, j (negative counts from the end).</summary>
    private static (int, int) View(int length, int? i, int? j)
    {
        var a = i ?? 1;
        var b = j ?? length;
        if (a < 0) a = Math.Max(length + a + 1, 1);
        if (b < 0) b = length + b + 1;
        a = Math.Max(a, 1);
        b = Math.Min(b, length);
        return a > b + 1 ? (a - 1, a - 1) : (a - 1, b);
    }

    // ---- Lua functions -------------------------------------------------------------------------

    public static IEnumerable<(string, LuaCallback)> ModuleFunctions(PbWireObjects wire) =>
    [
        ("new", a =>
        {
            var s = new PbSlice();
            Load(wire, a, s, 1, "pb.slice.new");
            wire.Push(a.L, s, "pb.Slice");
            return 1;
        }),
    ];

    private static void Load(PbWireObjects wire, LuaArgs a, PbSlice s, int i, string where)
    {
        if (a.Count < i || a.IsNil(i)) { s.Reset([], 0, 0); return; }
        var data = PbSources.Data(wire, a, i, where).ToArray();
        var (start, end) = View(data.Length, Opt(a, i + 1), Opt(a, i + 2));
        s.Reset(data, start, end);
    }

    private static int? Opt(LuaArgs a, int i) => a.Count >= i && !a.IsNil(i) ? a.Int(i) : null;

    public static IEnumerable<(string, LuaCallback)> Methods(PbWireObjects wire, Func<PbOptions> options) =>
    [
        ("reset", a => { Load(wire, a, Self(wire, a, "reset"), 2, "pb.Slice.reset"); a.PushValue(1); return 1; }),
        ("delete", a => { Self(wire, a, "delete").Reset([], 0, 0); return 0; }),
        ("result", a =>
        {
            var s = Self(wire, a, "result");
            var view = s._data.AsSpan(s._pos, s._end - s._pos);
            var (i, j) = View(view.Length, Opt(a, 2), Opt(a, 3));
            a.Push(view[i..j]);
            return 1;
        }),
        ("level", a =>
        {
            var s = Self(wire, a, "level");
            if (a.Count < 2 || a.IsNil(2)) { a.Push(s._saved.Count + 1); return 1; }
            var n = a.Int(2);
            var levels = s._saved.Reverse().Append((s._pos, s._start, s._end)).ToArray();
            if (n < 0) n = levels.Length + n + 1;
            if (n < 1 || n > levels.Length) return 0;
            var (p, st, e) = levels[n - 1];
            a.Push(p - st + 1);
            a.Push(st + 1);
            a.Push(e);
            return 3;
        }),
        ("enter", a =>
        {
            var s = Self(wire, a, "enter");
            if (s._saved.Count >= MaxLevels) throw new LuaException($"pb.Slice.enter: more than {MaxLevels} levels");
            int start, end;
            if (a.Count < 2 || a.IsNil(2))
            {
                var pos = s._pos;
                var n = PbWireFormat.Varint(s._data.AsSpan(0, s._end), ref pos);
                if (n > (ulong)(s._end - pos)) throw new LuaException($"pb.Slice.enter: a length of {n} runs past the end of the view");
                start = pos;
                end = pos + (int)n;
                s._saved.Push((pos + (int)n, s._start, s._end));
            }
            else
            {
                var length = s._end - s._start;
                (start, end) = View(length, Opt(a, 2), Opt(a, 3));
                start += s._start;
                end += s._start;
                s._saved.Push((s._pos, s._start, s._end));
            }
            (s._pos, s._start, s._end) = (start, start, end);
            a.PushValue(1);
            return 1;
        }),
        ("leave", a =>
        {
            var s = Self(wire, a, "leave");
            var n = Opt(a, 2) ?? 1;
            for (var k = 0; k < n && s._saved.Count > 0; k++) (s._pos, s._start, s._end) = s._saved.Pop();
            a.PushValue(1);
            a.Push(s._saved.Count + 1);
            return 2;
        }),
        ("unpack", a =>
        {
            var s = Self(wire, a, "unpack");
            var fmt = Encoding.ASCII.GetString(a.Bytes(2));
            var arg = 3;
            var pushed = 0;
            var opts = options();
            foreach (var ch in fmt)
            {
                a.EnsureStack(2);
                switch (ch)
                {
                    case ' ': continue;
                    case '@': a.Push(s._pos - s._start + 1); pushed++; continue;
                    case '*':
                        s._pos = Math.Clamp(s._start + a.Int(arg++) - 1, s._start, s._end);
                        continue;
                    case '+':
                        s._pos = Math.Clamp(s._pos + a.Int(arg++), s._start, s._end);
                        continue;
                }
                var count = ch == 'c' ? a.Int(arg++) : 0;
                var pos = s._pos;
                if (!PbWireFormat.Read(a, s._data, ref pos, s._end, ch, count, opts))
                {
                    // The end of the view: this value and the rest are nil.
                    a.PushNil();
                    pushed++;
                    break;
                }
                s._pos = pos;
                pushed++;
            }
            return pushed;
        }),
    ];

    public static IEnumerable<(string, LuaCallback)> Metamethods(PbWireObjects wire) =>
    [
        ("__len", a => { var s = Self(wire, a, "__len"); a.Push(s._end - s._pos); return 1; }),
        ("__tostring", a => { var s = Self(wire, a, "__tostring"); a.Push($"pb.Slice: {s._end - s._pos} bytes left"); return 1; }),
        ("__gc", wire.Collect),
    ];

    private static PbSlice Self(PbWireObjects wire, LuaArgs a, string method) =>
        wire.TryGet(a, 1, out var o) && o is PbSlice s ? s : throw new LuaException($"bad self to 'pb.Slice.{method}' (pb.Slice expected)");
}
