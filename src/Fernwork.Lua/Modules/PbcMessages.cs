using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Fernwork.Lua.Modules;

/// <summary>A protobuf.c environment: a schema database of its own.</summary>
internal sealed class PbcEnv
{
    public PbEngine Engine { get; } = new();
    public string LastError = "";
}

/// <summary>
/// A message read from bytes, field by field: values by field number in arrival order. Absent fields
/// read as their default ([default = …] or zero), as the reading API promises. A singular sub-message
/// that arrives twice is merged (its bytes are concatenated, which is protobuf's merge).
/// </summary>
internal sealed class PbcReadMessage
{
    public MessageDescriptor Type { get; }
    public PbcEnv Env { get; }
    private readonly Dictionary<int, List<object>> _values = [];

    private PbcReadMessage(PbcEnv env, MessageDescriptor type)
    {
        Env = env;
        Type = type;
    }

    /// <summary>Reads the message, or returns null with the reason in <paramref name="error"/> when the bytes are not one.</summary>
    public static PbcReadMessage? Parse(PbcEnv env, MessageDescriptor type, byte[] data, int depth, out string? error)
    {
        error = null;
        if (depth > PbContext.MaxDepth) { error = $"{type.FullName} nests deeper than {PbContext.MaxDepth} levels"; return null; }
        var m = new PbcReadMessage(env, type);
        try
        {
            var input = new CodedInputStream(data);
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                var f = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
                if (f is null || f.FieldType == FieldType.Group) { input.SkipLastField(); continue; }
                var wire = WireFormat.GetTagWireType(tag);
                var packed = f.IsRepeated && wire == WireFormat.WireType.LengthDelimited && PbEncoder.IsPackable(f.FieldType);
                if (wire != PbEncoder.WireTypeOf(f.FieldType) && !packed) { error = $"type mismatch for field '{PbContext.Name(f)}'"; return null; }
                if (!m._values.TryGetValue(f.FieldNumber, out var list)) m._values[f.FieldNumber] = list = [];
                if (packed)
                {
                    var inner = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!inner.IsAtEnd) list.Add(Read(f, inner));
                    continue;
                }
                var v = Read(f, input);
                if (f.IsRepeated) list.Add(v);
                else if (f.FieldType == FieldType.Message && list.Count == 1) list[0] = ((byte[])list[0]).Concat((byte[])v).ToArray();
                else { list.Clear(); list.Add(v); }
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            error = $"invalid {type.FullName} data: {e.Message}";
            return null;
        }
        return m;
    }

    private static object Read(FieldDescriptor f, CodedInputStream i) => f.FieldType switch
    {
        FieldType.Double => i.ReadDouble(),
        FieldType.Float => (double)i.ReadFloat(),
        FieldType.Int64 => (ulong)i.ReadInt64(),
        FieldType.SInt64 => (ulong)i.ReadSInt64(),
        FieldType.SFixed64 => (ulong)i.ReadSFixed64(),
        FieldType.UInt64 => i.ReadUInt64(),
        FieldType.Fixed64 => i.ReadFixed64(),
        FieldType.Int32 => (ulong)(long)i.ReadInt32(),
        FieldType.SInt32 => (ulong)(long)i.ReadSInt32(),
        FieldType.SFixed32 => (ulong)(long)i.ReadSFixed32(),
        FieldType.UInt32 => (ulong)i.ReadUInt32(),
        FieldType.Fixed32 => (ulong)i.ReadFixed32(),
        FieldType.Bool => i.ReadBool() ? 1UL : 0UL,
        FieldType.Enum => (ulong)(long)i.ReadEnum(),
        _ => i.ReadBytes().ToByteArray(),
    };

    public FieldDescriptor Field(string key) =>
        Type.FindFieldByName(key) ?? throw new LuaException($"protobuf.c: {Type.FullName} has no field '{key}'");

    public int Size(string key)
    {
        var f = Field(key);
        return _values.TryGetValue(f.FieldNumber, out var l) ? l.Count : 0;
    }

    /// <summary>The value at <paramref name="index"/> (0-based), or null when absent.</summary>
    public object? Value(FieldDescriptor f, int index) =>
        _values.TryGetValue(f.FieldNumber, out var l) && index >= 0 && index < l.Count ? l[index] : null;

    public PbcReadMessage Child(string key, int index)
    {
        var f = Field(key);
        if (f.FieldType != FieldType.Message) throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not a message");
        var bytes = Value(f, index) as byte[] ?? [];
        return Parse(Env, f.MessageType, bytes, 1, out var error) ?? throw new LuaException("protobuf.c: " + error);
    }
}

/// <summary>A message being built field by field; written in field-number order.</summary>
internal sealed class PbcWriteMessage(PbcEnv env, MessageDescriptor type)
{
    public MessageDescriptor Type { get; } = type;
    public PbcEnv Env { get; } = env;
    private readonly SortedDictionary<int, List<object>> _values = [];

    public FieldDescriptor Field(string key) =>
        Type.FindFieldByName(key) ?? throw new LuaException($"protobuf.c: {Type.FullName} has no field '{key}'");

    /// <summary>Sets a singular field or appends to a repeated one.</summary>
    public void Add(FieldDescriptor f, object value)
    {
        if (!_values.TryGetValue(f.FieldNumber, out var list)) _values[f.FieldNumber] = list = [];
        if (!f.IsRepeated) list.Clear();
        list.Add(value);
    }

    public PbcWriteMessage Child(string key)
    {
        var f = Field(key);
        if (f.FieldType != FieldType.Message) throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not a message");
        var child = new PbcWriteMessage(Env, f.MessageType);
        Add(f, child);
        return child;
    }

    public byte[] Serialize(int depth = 0)
    {
        if (depth > PbContext.MaxDepth) throw new LuaException($"protobuf.c: messages nest deeper than {PbContext.MaxDepth} levels");
        using var buffer = new MemoryStream();
        var o = new CodedOutputStream(buffer, leaveOpen: true);
        foreach (var (number, list) in _values)
        {
            var f = Type.FindFieldByNumber(number);
            if (f.IsPacked && f.IsRepeated && PbEncoder.IsPackable(f.FieldType))
            {
                using var pb = new MemoryStream();
                var p = new CodedOutputStream(pb, leaveOpen: true);
                foreach (var v in list) Write(p, f, v, depth);
                p.Flush();
                o.WriteTag(number, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(pb.ToArray()));
                continue;
            }
            foreach (var v in list)
            {
                o.WriteTag(number, PbEncoder.WireTypeOf(f.FieldType));
                Write(o, f, v, depth);
            }
        }
        o.Flush();
        return buffer.ToArray();
    }

    private static void Write(CodedOutputStream o, FieldDescriptor f, object v, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble((double)v); break;
            case FieldType.Float: o.WriteFloat((float)(double)v); break;
            case FieldType.Int64: o.WriteInt64((long)(ulong)v); break;
            case FieldType.SInt64: o.WriteSInt64((long)(ulong)v); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)(ulong)v); break;
            case FieldType.UInt64: o.WriteUInt64((ulong)v); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)v); break;
            case FieldType.Int32: o.WriteInt32((int)(ulong)v); break;
            case FieldType.SInt32: o.WriteSInt32((int)(ulong)v); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)(ulong)v); break;
            case FieldType.UInt32: o.WriteUInt32((uint)(ulong)v); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)(ulong)v); break;
            case FieldType.Bool: o.WriteBool((ulong)v != 0); break;
            case FieldType.Enum: o.WriteEnum((int)(ulong)v); break;
            case FieldType.Message: o.WriteBytes(UnsafeByteOperations.UnsafeWrap(((PbcWriteMessage)v).Serialize(depth + 1))); break;
            default: o.WriteBytes(ByteString.CopyFrom((byte[])v)); break;
        }
    }
}
