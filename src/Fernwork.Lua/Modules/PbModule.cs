using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The <c>pb</c> module (and <c>protobuf.c</c>, the same engine under its own names): load a compiled
/// FileDescriptorSet, encode a Lua table into message bytes, decode bytes into a Lua table. Enums decode to
/// names and encode from names or numbers; absent scalars decode to their zero value, absent messages stay nil.
/// Encoding writes fields in number order and skips zero values of fields without presence, as protoc's
/// generated code does, so the bytes match Google's encoder.
/// </summary>
internal static class PbModule
{
    public static IEnumerable<(string, LuaCallback)> Functions(PbEngine engine, string module, string register) =>
    [
        (register, a =>
        {
            try
            {
                engine.Load(a.Bytes(1));
            }
            catch (LuaException e)
            {
                a.Push(false);
                a.Push(e.Message);
                return 2;
            }
            a.Push(true);
            return 1;
        }),
        ("encode", a =>
        {
            var type = engine.Find(a.String(1) ?? throw new LuaArgumentException(1, "string", "nil"));
            if (a.TypeOf(2) != LuaType.Table) throw new LuaArgumentException(2, "table", a.TypeOf(2).ToString().ToLowerInvariant());
            a.Push(Encode(a, type, 2, module + ".encode"));
            return 1;
        }),
        ("decode", a =>
        {
            var type = engine.Find(a.String(1) ?? throw new LuaArgumentException(1, "string", "nil"));
            var bytes = a.Bytes(2).ToArray();
            var top = a.Top;
            try
            {
                Decode(a, type, new CodedInputStream(bytes));
            }
            catch (InvalidProtocolBufferException e)
            {
                a.SetTop(top);
                a.PushNil();
                a.Push($"{module}.decode: invalid {type.FullName} data: {e.Message}");
                return 2;
            }
            return 1;
        }),
    ];

    // ---- encoding ----------------------------------------------------------------------------

    private static byte[] Encode(LuaArgs a, MessageDescriptor type, int table, string where)
    {
        a.EnsureStack(8);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        table = a.Absolute(table);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            a.GetField(table, field.Name);
            try
            {
                if (!a.IsNil(-1)) WriteField(a, output, field, where);
            }
            finally { a.Pop(); }
        }
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteField(LuaArgs a, CodedOutputStream output, FieldDescriptor field, string where)
    {
        var value = a.Absolute(-1);
        if (field.IsMap)
        {
            Expect(a, value, LuaType.Table, field, where);
            var entry = field.MessageType;
            a.PushNil();
            while (a.Next(value))
            {
                using var buf = new MemoryStream();
                var e = new CodedOutputStream(buf);
                WriteSingle(a, e, entry.FindFieldByNumber(1), a.Absolute(-2), where);
                WriteSingle(a, e, entry.FindFieldByNumber(2), a.Absolute(-1), where);
                e.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buf.ToArray()));
                a.Pop();
            }
            return;
        }
        if (field.IsRepeated)
        {
            Expect(a, value, LuaType.Table, field, where);
            var n = a.Length(value);
            if (n == 0) return;
            if (field.IsPacked && IsPackable(field.FieldType))
            {
                using var buf = new MemoryStream();
                var p = new CodedOutputStream(buf);
                for (var i = 1; i <= n; i++)
                {
                    a.GetIndex(value, i);
                    try { WriteValue(a, p, field, a.Absolute(-1), where); }
                    finally { a.Pop(); }
                }
                p.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buf.ToArray()));
                return;
            }
            for (var i = 1; i <= n; i++)
            {
                a.GetIndex(value, i);
                try
                {
                    output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
                    WriteValue(a, output, field, a.Absolute(-1), where);
                }
                finally { a.Pop(); }
            }
            return;
        }
        if (!field.HasPresence && IsZero(a, field, value)) return;
        WriteSingle(a, output, field, value, where);
    }

    private static void WriteSingle(LuaArgs a, CodedOutputStream output, FieldDescriptor field, int value, string where)
    {
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(a, output, field, value, where);
    }

    private static void WriteValue(LuaArgs a, CodedOutputStream o, FieldDescriptor f, int i, string where)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Num(a, f, i, where)); break;
            case FieldType.Float: o.WriteFloat((float)Num(a, f, i, where)); break;
            case FieldType.Int64: o.WriteInt64((long)Num(a, f, i, where)); break;
            case FieldType.UInt64: o.WriteUInt64((ulong)Num(a, f, i, where)); break;
            case FieldType.Int32: o.WriteInt32((int)(long)Num(a, f, i, where)); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)Num(a, f, i, where)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)Num(a, f, i, where)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)(long)Num(a, f, i, where)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)Num(a, f, i, where)); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)Num(a, f, i, where)); break;
            case FieldType.SInt32: o.WriteSInt32((int)Num(a, f, i, where)); break;
            case FieldType.SInt64: o.WriteSInt64((long)Num(a, f, i, where)); break;
            case FieldType.Bool:
                Expect(a, i, LuaType.Boolean, f, where);
                o.WriteBool(a.Bool(i));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                Expect(a, i, LuaType.String, f, where);
                o.WriteBytes(ByteString.CopyFrom(a.Bytes(i)));
                break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(a, f, i, where)); break;
            case FieldType.Message:
                Expect(a, i, LuaType.Table, f, where);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(Encode(a, f.MessageType, i, where)));
                break;
            default:
                throw new LuaException($"{where}: field '{f.Name}' has the unsupported type {f.FieldType}");
        }
    }

    private static double Num(LuaArgs a, FieldDescriptor f, int i, string where)
    {
        Expect(a, i, LuaType.Number, f, where);
        return a.Number(i);
    }

    private static int EnumNumber(LuaArgs a, FieldDescriptor f, int i, string where)
    {
        if (a.TypeOf(i) == LuaType.Number) return (int)a.Number(i);
        Expect(a, i, LuaType.String, f, where);
        var name = a.String(i)!;
        return f.EnumType.FindValueByName(name)?.Number
            ?? throw new LuaException($"{where}: '{name}' is not a value of enum {f.EnumType.FullName} (field '{f.Name}')");
    }

    private static void Expect(LuaArgs a, int i, LuaType t, FieldDescriptor f, string where)
    {
        if (a.TypeOf(i) != t)
            throw new LuaException($"{where}: field '{f.ContainingType.FullName}.{f.Name}' expects {t.ToString().ToLowerInvariant()}, got {a.TypeOf(i).ToString().ToLowerInvariant()}");
    }

    private static bool IsZero(LuaArgs a, FieldDescriptor f, int i) => a.TypeOf(i) switch
    {
        LuaType.Number => a.Number(i) == 0,
        LuaType.Boolean => !a.Bool(i),
        LuaType.String when f.FieldType == FieldType.Enum => f.EnumType.FindValueByName(a.String(i)!)?.Number == 0,
        LuaType.String => a.Bytes(i).IsEmpty,
        _ => false,
    };

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decoding ----------------------------------------------------------------------------

    /// <summary>Pushes a table decoded from <paramref name="input"/>.</summary>
    private static void Decode(LuaArgs a, MessageDescriptor type, CodedInputStream input)
    {
        a.EnsureStack(8);
        a.NewTable();
        var t = a.Top;
        foreach (var f in type.Fields.InDeclarationOrder())
        {
            if (f.IsRepeated) { a.NewTable(); a.SetField(t, f.Name); continue; }
            if (f.FieldType is FieldType.Message or FieldType.Group || f.RealContainingOneof is not null) continue;
            PushZero(a, f);
            a.SetField(t, f.Name);
        }
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var f = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (f is null || f.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.IsMap)
            {
                var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
                Decode(a, f.MessageType, entry);
                a.GetField(t, f.Name);
                a.GetField(-2, "key");
                a.GetField(-3, "value");
                a.RawSet(-3);
                a.Pop(2);
                continue;
            }
            if (f.IsRepeated)
            {
                a.GetField(t, f.Name);
                var list = a.Top;
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(a, f, packed);
                        a.SetIndex(list, a.Length(list) + 1);
                    }
                }
                else
                {
                    PushValue(a, f, input);
                    a.SetIndex(list, a.Length(list) + 1);
                }
                a.Pop();
                continue;
            }
            PushValue(a, f, input);
            a.SetField(t, f.Name);
        }
    }

    private static void PushZero(LuaArgs a, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Bool: a.Push(false); break;
            case FieldType.String:
            case FieldType.Bytes: a.Push(ReadOnlySpan<byte>.Empty); break;
            case FieldType.Enum:
                var zero = f.EnumType.FindValueByNumber(0) ?? f.EnumType.Values.FirstOrDefault();
                if (zero is null) a.Push(0.0);
                else a.Push(zero.Name);
                break;
            default: a.Push(0.0); break;
        }
    }

    private static void PushValue(LuaArgs a, FieldDescriptor f, CodedInputStream i)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: a.Push(i.ReadDouble()); break;
            case FieldType.Float: a.Push(i.ReadFloat()); break;
            case FieldType.Int64: a.Push(i.ReadInt64()); break;
            case FieldType.UInt64: a.Push(i.ReadUInt64()); break;
            case FieldType.Int32: a.Push(i.ReadInt32()); break;
            case FieldType.Fixed64: a.Push(i.ReadFixed64()); break;
            case FieldType.Fixed32: a.Push(i.ReadFixed32()); break;
            case FieldType.UInt32: a.Push(i.ReadUInt32()); break;
            case FieldType.SFixed32: a.Push(i.ReadSFixed32()); break;
            case FieldType.SFixed64: a.Push(i.ReadSFixed64()); break;
            case FieldType.SInt32: a.Push(i.ReadSInt32()); break;
            case FieldType.SInt64: a.Push(i.ReadSInt64()); break;
            case FieldType.Bool: a.Push(i.ReadBool()); break;
            case FieldType.String:
            case FieldType.Bytes: a.Push(i.ReadBytes().Span); break;
            case FieldType.Enum:
                var n = i.ReadEnum();
                var v = f.EnumType.FindValueByNumber(n);
                if (v is null) a.Push(n);
                else a.Push(v.Name);
                break;
            case FieldType.Message:
                Decode(a, f.MessageType, new CodedInputStream(i.ReadBytes().ToByteArray()));
                break;
            default:
                i.SkipLastField();
                a.PushNil();
                break;
        }
    }
}
