using System.Buffers.Binary;
using System.Text;

namespace Fernwork.Lua.Modules;

/// <summary>
/// A pb.Buffer: bytes built up with wire-format values. <c>b:pack(fmt, …)</c> takes the format letters
/// of pb.slice plus "(" … ")" for a length-delimited group of values and "#" to insert a length.
/// </summary>
internal sealed class PbBuffer
{
    /// <summary>A buffer never grows past this, whatever a script packs into it.</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    private byte[] _data = new byte[64];
    private int _length;

    public ReadOnlySpan<byte> Written => _data.AsSpan(0, _length);
    public int Length => _length;

    public void Reset() => _length = 0;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Grow(bytes.Length);
        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    public void AppendByte(byte b)
    {
        Grow(1);
        _data[_length++] = b;
    }

    private void Grow(int n)
    {
        if ((long)_length + n > MaxBytes) throw new LuaException($"pb.buffer: more than {MaxBytes} bytes");
        if (_length + n <= _data.Length) return;
        Array.Resize(ref _data, Math.Max(_length + n, Math.Min(MaxBytes, _data.Length * 2)));
    }

    public void WriteVarint(ulong v)
    {
        while (v >= 0x80)
        {
            AppendByte((byte)(v | 0x80));
            v >>= 7;
        }
        AppendByte((byte)v);
    }

    public void WriteFixed32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        Append(b);
    }

    public void WriteFixed64(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        Append(b);
    }

    /// <summary>Inserts the varint length of everything written after byte <paramref name="from"/> (0-based) at that place.</summary>
    public void InsertLength(int from)
    {
        if (from < 0 || from > _length) throw new LuaException($"pb.buffer: position {from + 1} is outside the buffer");
        var length = _length - from;
        var size = 1;
        for (var v = (uint)length; v >= 0x80; v >>= 7) size++;
        Grow(size);
        // Array.Copy moves overlapping ranges correctly.
        Array.Copy(_data, from, _data, from + size, length);
        var at = from;
        var rest = (uint)length;
        while (rest >= 0x80)
        {
            _data[at++] = (byte)(rest | 0x80);
            rest >>= 7;
        }
        _data[at] = (byte)rest;
        _length += size;
    }

    // ---- Lua functions -------------------------------------------------------------------------

    public static IEnumerable<(string, LuaCallback)> ModuleFunctions(PbWireObjects wire) =>
    [
        ("new", a =>
        {
            var b = new PbBuffer();
            for (var i = 1; i <= a.Count; i++) b.Append(PbSources.Data(wire, a, i, "pb.buffer.new"));
            wire.Push(a.L, b, "pb.Buffer");
            return 1;
        }),
    ];

    public static IEnumerable<(string, LuaCallback)> Methods(PbWireObjects wire) =>
    [
        ("reset", a =>
        {
            var b = Self(wire, a, "reset");
            var parts = new List<byte[]>();
            for (var i = 2; i <= a.Count; i++) parts.Add(PbSources.Data(wire, a, i, "pb.Buffer.reset").ToArray());
            b.Reset();
            foreach (var p in parts) b.Append(p);
            a.PushValue(1);
            return 1;
        }),
        ("delete", a => { Self(wire, a, "delete").Reset(); return 0; }),
        ("result", a =>
        {
            var b = Self(wire, a, "result");
            a.Push(Range(a, b.Written));
            return 1;
        }),
        ("tohex", a =>
        {
            var b = Self(wire, a, "tohex");
            a.Push(Hex(Range(a, b.Written)));
            return 1;
        }),
        ("pack", a =>
        {
            var b = Self(wire, a, "pack");
            var fmt = Encoding.ASCII.GetString(a.Bytes(2));
            var arg = 3;
            var opens = new Stack<int>();
            foreach (var ch in fmt)
            {
                switch (ch)
                {
                    case ' ': continue;
                    case '(': opens.Push(b.Length); continue;
                    case ')':
                        if (opens.Count == 0) throw new LuaException("pb.Buffer.pack: unbalanced ')' in format");
                        b.InsertLength(opens.Pop());
                        continue;
                    case '#':
                        b.InsertLength((int)a.Number(arg++) - 1);
                        continue;
                }
                PbWireFormat.Write(a, b, ch, arg++);
            }
            if (opens.Count != 0) throw new LuaException("pb.Buffer.pack: unbalanced '(' in format");
            a.PushValue(1);
            return 1;
        }),
    ];

    public static IEnumerable<(string, LuaCallback)> Metamethods(PbWireObjects wire) =>
    [
        ("__len", a => { a.Push(Self(wire, a, "__len").Length); return 1; }),
        ("__tostring", a => { a.Push($"pb.Buffer: {Self(wire, a, "__tostring").Length} bytes"); return 1; }),
        ("__gc", wire.Collect),
    ];

    private static PbBuffer Self(PbWireObjects wire, LuaArgs a, string method) =>
        wire.TryGet(a, 1, out var o) && o is PbBuffer b ? b : throw new LuaException($"bad self to 'pb.Buffer.{method}' (pb.Buffer expected)");

    /// <summary>The bytes i..j (1-based, inclusive, negative from the end) of <paramref name="data"/>.</summary>
    public static ReadOnlySpan<byte> Range(LuaArgs a, ReadOnlySpan<byte> data)
    {
        var n = data.Length;
        var i = a.Count >= 2 && !a.IsNil(2) ? a.Int(2) : 1;
        var j = a.Count >= 3 && !a.IsNil(3) ? a.Int(3) : n;
        if (i < 0) i = Math.Max(n + i + 1, 1);
        if (j < 0) j = n + j + 1;
        if (i < 1) i = 1;
        if (j > n) j = n;
        return i > j ? [] : data.Slice(i - 1, j - i + 1);
    }

    public static string Hex(ReadOnlySpan<byte> s)
    {
        var sb = new StringBuilder(s.Length * 3);
        foreach (var x in s)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(x.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

}
