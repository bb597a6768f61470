namespace Fernwork.Lua.Modules;

/// <summary>
/// pb.conv: integers between their Lua value and their wire form (sign extension, zig-zag, float bits).
/// pb.io: whole binary files and binary standard input and output.
/// </summary>
internal static class PbConvIo
{
    public static IEnumerable<(string, LuaCallback)> Conv(Func<PbOptions> options) =>
    [
        ("encode_int32", a => Push(a, (ulong)(long)(int)Integer(a), false, options)),
        ("decode_int32", a => Push(a, (ulong)(long)(int)Integer(a), true, options)),
        ("encode_uint32", a => Push(a, (uint)Integer(a), false, options)),
        ("decode_uint32", a => Push(a, (uint)Integer(a), false, options)),
        ("encode_sint32", a => { var v = (int)Integer(a); return Push(a, (uint)((v << 1) ^ (v >> 31)), false, options); }),
        ("decode_sint32", a => { var v = (uint)Integer(a); return Push(a, (ulong)(long)((int)(v >> 1) ^ -(int)(v & 1)), true, options); }),
        ("encode_sint64", a => { var v = (long)Integer(a); return Push(a, (ulong)((v << 1) ^ (v >> 63)), false, options); }),
        ("decode_sint64", a => { var v = Integer(a); return Push(a, (v >> 1) ^ (ulong)-(long)(v & 1), true, options); }),
        ("encode_float", a => Push(a, BitConverter.SingleToUInt32Bits((float)a.Number(1)), false, options)),
        ("decode_float", a => { a.Push(BitConverter.UInt32BitsToSingle((uint)Integer(a))); return 1; }),
        ("encode_double", a => Push(a, BitConverter.DoubleToUInt64Bits(a.Number(1)), false, options)),
        ("decode_double", a => { a.Push(BitConverter.UInt64BitsToDouble(Integer(a))); return 1; }),
    ];

    private static ulong Integer(LuaArgs a)
    {
        var bits = PbInt64.Read(a.L, 1, _ => 0, out var error);
        return error is null ? bits : throw new LuaException($"bad argument #1 ({error})");
    }

    private static int Push(LuaArgs a, ulong bits, bool signed, Func<PbOptions> options)
    {
        PbInt64.Push(a.L, bits, signed, options().Int64);
        return 1;
    }

    public static IEnumerable<(string, LuaCallback)> Io() =>
    [
        ("read", a =>
        {
            try
            {
                if (a.Count < 1 || a.IsNil(1))
                {
                    using var stdin = Console.OpenStandardInput();
                    using var ms = new MemoryStream();
                    stdin.CopyTo(ms);
                    a.Push(ms.ToArray());
                }
                else a.Push(File.ReadAllBytes(a.String(1)!));
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(a, e);
            }
        }),
        ("write", a =>
        {
            try
            {
                // After what print and io.write left in C's buffer, so the output keeps its order.
                Native.CStdio.FlushAll(IntPtr.Zero);
                Console.Out.Flush();
                using var stdout = Console.OpenStandardOutput();
                for (var i = 1; i <= a.Count; i++) stdout.Write(a.Bytes(i));
                stdout.Flush();
                a.Push(true);
                return 1;
            }
            catch (IOException e)
            {
                return Fail(a, e);
            }
        }),
        ("dump", a =>
        {
            var path = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
            try
            {
                using var f = File.Create(path);
                for (var i = 2; i <= a.Count; i++) f.Write(a.Bytes(i));
                a.Push(true);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(a, e);
            }
        }),
    ];

    private static int Fail(LuaArgs a, Exception e)
    {
        a.PushNil();
        a.Push(e.Message);
        return 2;
    }
}
