using System.Buffers;
using System.Buffers.Binary;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The <c>struct</c> module: pack, unpack and size of binary records described by a format string.
/// Options: &lt; little, &gt; big, = native endian; !n maximum alignment (! alone: native); x pad byte;
/// b B h H l L T i I (with an optional size, e.g. i4) integers; f d floats; s zero-terminated string;
/// cn n chars (c0: the string's length when packing; when unpacking, the number read just before, which
/// the string replaces among the results).
/// </summary>
internal static class StructModule
{
    private const int NativeAlign = 8;

    public static IEnumerable<(string, LuaCallback)> Functions() =>
    [
        ("pack", Pack),
        ("unpack", Unpack),
        ("size", Size),
    ];

    private ref struct Format(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> _text = text;
        private int _pos;
        public bool Little = BitConverter.IsLittleEndian;
        public int MaxAlign = 1;

        /// <summary>Next item: its option letter and size; false at the end.</summary>
        public bool Next(out char option, out int size)
        {
            while (_pos < _text.Length)
            {
                var c = (char)_text[_pos++];
                switch (c)
                {
                    case ' ': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    case '!': MaxAlign = ReadNumber(NativeAlign); continue;
                    case 'x': option = c; size = 1; return true;
                    case 'b': case 'B': option = c; size = 1; return true;
                    case 'h': case 'H': option = c; size = 2; return true;
                    case 'l': case 'L': case 'T': option = c; size = 8; return true;
                    case 'i': case 'I':
                        option = c;
                        size = ReadNumber(4);
                        if (size is < 1 or > 8) throw new LuaException($"integral size {size} is out of limits [1,8]");
                        return true;
                    case 'f': option = c; size = 4; return true;
                    case 'd': option = c; size = 8; return true;
                    case 's': option = c; size = 0; return true;
                    case 'c': option = c; size = ReadNumber(1); return true;
                    default: throw new LuaException($"invalid format option '{c}'");
                }
            }
            option = '\0';
            size = 0;
            return false;
        }

        private int ReadNumber(int fallback)
        {
            if (_pos >= _text.Length || !char.IsAsciiDigit((char)_text[_pos])) return fallback;
            var n = 0;
            while (_pos < _text.Length && char.IsAsciiDigit((char)_text[_pos]))
            {
                n = checked(n * 10 + (_text[_pos++] - '0'));
            }
            return n;
        }

        public readonly int Padding(char option, int size, int offset)
        {
            if (option is 'c' or 's' or 'x' || size <= 1) return 0;
            var align = Math.Min(size, MaxAlign);
            if ((align & (align - 1)) != 0) throw new LuaException("alignment must be a power of 2");
            return (align - (offset & (align - 1))) & (align - 1);
        }
    }

    private static int Pack(LuaArgs a)
    {
        var fmt = new Format(a.Bytes(1));
        var output = new ArrayBufferWriter<byte>(64);
        var arg = 2;
        while (fmt.Next(out var opt, out var size))
        {
            Pad(output, fmt.Padding(opt, size, output.WrittenCount));
            switch (opt)
            {
                case 'x':
                    Pad(output, 1);
                    break;
                case 'f':
                {
                    var span = output.GetSpan(4)[..4];
                    var bits = BitConverter.SingleToInt32Bits((float)a.Number(arg++));
                    if (fmt.Little) BinaryPrimitives.WriteInt32LittleEndian(span, bits);
                    else BinaryPrimitives.WriteInt32BigEndian(span, bits);
                    output.Advance(4);
                    break;
                }
                case 'd':
                {
                    var span = output.GetSpan(8)[..8];
                    var bits = BitConverter.DoubleToInt64Bits(a.Number(arg++));
                    if (fmt.Little) BinaryPrimitives.WriteInt64LittleEndian(span, bits);
                    else BinaryPrimitives.WriteInt64BigEndian(span, bits);
                    output.Advance(8);
                    break;
                }
                case 's':
                {
                    var s = a.Bytes(arg++);
                    output.Write(s);
                    Pad(output, 1);
                    break;
                }
                case 'c':
                {
                    var s = a.Bytes(arg++);
                    var n = size == 0 ? s.Length : size;
                    if (s.Length < n) throw new LuaException($"bad argument #{arg - 1} to 'struct.pack' (string too short)");
                    output.Write(s[..n]);
                    break;
                }
                default:
                    WriteInteger(output, (long)a.Number(arg++), size, fmt.Little);
                    break;
            }
        }
        a.Push(output.WrittenSpan);
        return 1;
    }

    private static void Pad(ArrayBufferWriter<byte> output, int n)
    {
        if (n == 0) return;
        output.GetSpan(n)[..n].Clear();
        output.Advance(n);
    }

    private static void WriteInteger(ArrayBufferWriter<byte> output, long value, int size, bool little)
    {
        var span = output.GetSpan(size)[..size];
        for (var i = 0; i < size; i++)
        {
            var b = (byte)(value >> (8 * i));
            span[little ? i : size - 1 - i] = b;
        }
        output.Advance(size);
    }

    private static int Unpack(LuaArgs a)
    {
        var fmt = new Format(a.Bytes(1));
        var data = a.Bytes(2);
        var pos = a.Count >= 3 && !a.IsNil(3) ? a.Int(3) - 1 : 0;
        if (pos < 0 || pos > data.Length) throw new LuaException("bad argument #3 to 'struct.unpack' (offset out of range)");
        var results = 0;
        double previous = 0;
        var hasLength = false;
        while (fmt.Next(out var opt, out var size))
        {
            a.EnsureStack(2);
            pos += fmt.Padding(opt, size, pos);
            var lengthBefore = hasLength;
            if (opt != 'x') hasLength = opt is not ('s' or 'c');
            switch (opt)
            {
                case 'x':
                    Need(data, pos, 1);
                    pos += 1;
                    continue;
                case 's':
                {
                    var rest = data[pos..];
                    var end = rest.IndexOf((byte)0);
                    if (end < 0) throw new LuaException("unfinished string in data");
                    a.Push(rest[..end]);
                    pos += end + 1;
                    break;
                }
                case 'c':
                {
                    var n = size;
                    if (n == 0)
                    {
                        // The length read just before is consumed: the string takes its place among the results.
                        if (results == 0 || !lengthBefore) throw new LuaException("format 'c0' has no previous length");
                        n = checked((int)previous);
                        if (n < 0) throw new LuaException("format 'c0' has a negative length");
                        a.Pop();
                        results--;
                    }
                    Need(data, pos, n);
                    a.Push(data.Slice(pos, n));
                    pos += n;
                    break;
                }
                case 'f':
                {
                    Need(data, pos, 4);
                    var s = data.Slice(pos, 4);
                    var bits = fmt.Little ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s);
                    a.Push(previous = BitConverter.Int32BitsToSingle(bits));
                    pos += 4;
                    break;
                }
                case 'd':
                {
                    Need(data, pos, 8);
                    var s = data.Slice(pos, 8);
                    var bits = fmt.Little ? BinaryPrimitives.ReadInt64LittleEndian(s) : BinaryPrimitives.ReadInt64BigEndian(s);
                    a.Push(previous = BitConverter.Int64BitsToDouble(bits));
                    pos += 8;
                    break;
                }
                default:
                {
                    Need(data, pos, size);
                    ulong v = 0;
                    for (var i = 0; i < size; i++)
                        v |= (ulong)data[pos + (fmt.Little ? i : size - 1 - i)] << (8 * i);
                    var signed = opt is 'b' or 'h' or 'l' or 'i';
                    double value;
                    if (signed && size < 8)
                    {
                        var shift = 64 - 8 * size;
                        value = (long)(v << shift) >> shift;
                    }
                    else value = signed ? (long)v : v;
                    a.Push(previous = value);
                    pos += size;
                    break;
                }
            }
            results++;
        }
        a.Push(pos + 1);
        return results + 1;
    }

    private static void Need(ReadOnlySpan<byte> data, int pos, int n)
    {
        if (pos + n > data.Length) throw new LuaException("data string too short");
    }

    private static int Size(LuaArgs a)
    {
        var fmt = new Format(a.Bytes(1));
        var total = 0;
        while (fmt.Next(out var opt, out var size))
        {
            if (opt == 's' || (opt == 'c' && size == 0)) throw new LuaException("options 's' and 'c0' have no fixed size");
            total += fmt.Padding(opt, size, total) + size;
        }
        a.Push(total);
        return 1;
    }
}
