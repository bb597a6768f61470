namespace Fernwork.Lua.Modules;

/// <summary>Where the pb functions take bytes from: a Lua string, a pb.slice view or a pb.buffer.</summary>
internal static class PbSources
{
    /// <summary>The bytes of the argument; valid until the next call into Lua.</summary>
    public static ReadOnlySpan<byte> Data(PbWireObjects wire, LuaArgs a, int i, string where)
    {
        if (a.TypeOf(i) is LuaType.String or LuaType.Number) return a.Bytes(i);
        if (wire.TryGet(a, i, out var o))
        {
            if (o is PbSlice s) return s.Remaining;
            if (o is PbBuffer b) return b.Written;
        }
        throw new LuaException($"bad argument #{i} to '{where}' (string, pb.Slice or pb.Buffer expected, got {PbInt64.TypeName((int)a.TypeOf(i))})");
    }

    public static PbBuffer Buffer(PbWireObjects wire, LuaArgs a, int i, string where) =>
        wire.TryGet(a, i, out var o) && o is PbBuffer b ? b
        : throw new LuaException($"bad argument #{i} to '{where}' (pb.Buffer expected, got {PbInt64.TypeName((int)a.TypeOf(i))})");
}
