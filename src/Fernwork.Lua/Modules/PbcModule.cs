using Google.Protobuf.Reflection;

namespace Fernwork.Lua.Modules;

/// <summary>
/// protobuf.c's entry points, as its Lua wrapper calls them: environments that hold registered
/// schemas (<c>_env_new</c>, <c>_env_register</c>, <c>_env_type</c>, <c>_env_enum_id</c>,
/// <c>_last_error</c>), messages read field by field (<c>_rmessage_*</c>, indices from 0, absent values
/// read as their defaults) and messages written field by field (<c>_wmessage_*</c>).
/// </summary>
internal static class PbcModule
{
    private const string EnvMeta = "protobuf.c.env";
    private const string ReadMeta = "protobuf.c.rmessage";
    private const string WriteMeta = "protobuf.c.wmessage";

    public static void RegisterMetatables(LuaState state, IntPtr L, PbWireObjects wire)
    {
        foreach (var meta in new[] { EnvMeta, ReadMeta, WriteMeta })
            wire.Register(state, L, meta, [], [("__gc", wire.Collect), ("__tostring", a => { a.Push(meta); return 1; })]);
    }

    public static IEnumerable<(string, LuaCallback)> Functions(PbWireObjects wire, Func<PbOptions> options) =>
    [
        ("_env_new", a => { wire.Push(a.L, new PbcEnv(), EnvMeta); return 1; }),
        ("_env_register", a =>
        {
            var env = Env(wire, a, 1);
            try
            {
                env.Engine.Load(PbSources.Data(wire, a, 2, "_env_register"));
            }
            catch (LuaException e)
            {
                env.LastError = e.Message;
                a.Push(false);
                a.Push(e.Message);
                return 2;
            }
            a.Push(true);
            return 1;
        }),
        ("_last_error", a => { a.Push(Env(wire, a, 1).LastError); return 1; }),
        ("_env_type", a =>
        {
            var env = Env(wire, a, 1);
            var type = env.Engine.TryFind(a.String(2) ?? "");
            if (a.Count < 3 || a.IsNil(3))
            {
                a.Push(type is not null || env.Engine.TryFindEnum(a.String(2) ?? "") is not null);
                return 1;
            }
            var f = type?.FindFieldByName(a.String(3) ?? "");
            if (f is null) { a.PushNil(); return 1; }
            // The field's type name, whether it repeats, and the message or enum it names.
            a.Push(f.FieldType.ToString().ToLowerInvariant());
            a.Push(f.IsRepeated);
            a.Push(f.FieldType == FieldType.Message ? f.MessageType.FullName : f.FieldType == FieldType.Enum ? f.EnumType.FullName : null);
            return 3;
        }),
        ("_env_enum_id", a =>
        {
            var e = Env(wire, a, 1).Engine.TryFindEnum(a.String(2) ?? "");
            var v = e?.FindValueByName(a.String(3) ?? "");
            if (v is null) a.PushNil();
            else a.Push(v.Number);
            return 1;
        }),

        ("_rmessage_new", a =>
        {
            var env = Env(wire, a, 1);
            var name = a.String(2) ?? throw new LuaArgumentException(2, "string", "nil");
            var type = env.Engine.TryFind(name);
            if (type is null)
            {
                env.LastError = $"unknown message type '{name}'";
                a.PushNil();
                a.Push(env.LastError);
                return 2;
            }
            var data = a.Count >= 3 && !a.IsNil(3) ? PbSources.Data(wire, a, 3, "_rmessage_new").ToArray() : [];
            var m = PbcReadMessage.Parse(env, type, data, 0, out var error);
            if (m is null)
            {
                env.LastError = error!;
                a.PushNil();
                a.Push(error);
                return 2;
            }
            wire.Push(a.L, m, ReadMeta);
            return 1;
        }),
        ("_rmessage_delete", a => wire.Collect(a)),
        ("_rmessage_size", a => { a.Push(Read(wire, a).Size(Key(a))); return 1; }),
        ("_rmessage_integer", a => ReadInteger(wire, a, options)),
        ("_rmessage_int52", a => ReadInteger(wire, a, options)),
        ("_rmessage_uint52", a => ReadInteger(wire, a, options)),
        ("_rmessage_int64", a => ReadInteger(wire, a, options)),
        ("_rmessage_real", a =>
        {
            var m = Read(wire, a);
            var f = m.Field(Key(a));
            var v = m.Value(f, Index(a));
            a.Push(v is double d ? d : v is ulong u ? (double)(long)u : DefaultNumber(m.Env, f));
            return 1;
        }),
        ("_rmessage_string", a =>
        {
            var m = Read(wire, a);
            var f = m.Field(Key(a));
            var v = m.Value(f, Index(a));
            if (f.FieldType == FieldType.Enum)
            {
                var n = v is ulong u ? (int)u : DefaultEnum(m.Env, f);
                var named = f.EnumType.FindValueByNumber(n);
                if (named is null) a.Push(n);
                else a.Push(named.Name);
                return 1;
            }
            if (v is byte[] bytes) a.Push(bytes);
            else a.Push(m.Env.Engine.DefaultText(f) ?? "");
            return 1;
        }),
        ("_rmessage_message", a =>
        {
            var m = Read(wire, a);
            wire.Push(a.L, m.Child(Key(a), Index(a)), ReadMeta);
            return 1;
        }),

        ("_wmessage_new", a =>
        {
            var env = Env(wire, a, 1);
            var name = a.String(2) ?? throw new LuaArgumentException(2, "string", "nil");
            var type = env.Engine.TryFind(name) ?? throw new LuaException($"protobuf.c: unknown message type '{name}'");
            wire.Push(a.L, new PbcWriteMessage(env, type), WriteMeta);
            return 1;
        }),
        ("_wmessage_delete", a => wire.Collect(a)),
        ("_wmessage_integer", a => WriteInteger(wire, a)),
        ("_wmessage_int52", a => WriteInteger(wire, a)),
        ("_wmessage_uint52", a => WriteInteger(wire, a)),
        ("_wmessage_int64", a => WriteInteger(wire, a)),
        ("_wmessage_real", a =>
        {
            var m = Write(wire, a);
            var f = m.Field(Key(a));
            if (f.FieldType is not (FieldType.Double or FieldType.Float)) throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not a real");
            m.Add(f, a.Number(3));
            return 0;
        }),
        ("_wmessage_string", a =>
        {
            var m = Write(wire, a);
            var f = m.Field(Key(a));
            if (f.FieldType == FieldType.Enum)
            {
                var text = a.String(3) ?? "";
                var v = f.EnumType.FindValueByName(text) ?? throw new LuaException($"protobuf.c: '{text}' is not a value of enum {f.EnumType.FullName}");
                m.Add(f, (ulong)(long)v.Number);
                return 0;
            }
            if (f.FieldType is not (FieldType.String or FieldType.Bytes)) throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not a string");
            m.Add(f, a.Bytes(3).ToArray());
            return 0;
        }),
        ("_wmessage_message", a =>
        {
            var m = Write(wire, a);
            wire.Push(a.L, m.Child(Key(a)), WriteMeta);
            return 1;
        }),
        ("_wmessage_buffer", a =>
        {
            var bytes = Write(wire, a).Serialize();
            a.Push(bytes);
            a.Push(bytes.Length);
            return 2;
        }),
        ("_wmessage_buffer_string", a => { a.Push(Write(wire, a).Serialize()); return 1; }),
    ];

    private static PbcEnv Env(PbWireObjects wire, LuaArgs a, int i) =>
        wire.TryGet(a, i, out var o) && o is PbcEnv e ? e : throw new LuaArgumentException(i, EnvMeta, PbInt64.TypeName((int)a.TypeOf(i)));

    private static PbcReadMessage Read(PbWireObjects wire, LuaArgs a) =>
        wire.TryGet(a, 1, out var o) && o is PbcReadMessage m ? m : throw new LuaArgumentException(1, ReadMeta, PbInt64.TypeName((int)a.TypeOf(1)));

    private static PbcWriteMessage Write(PbWireObjects wire, LuaArgs a) =>
        wire.TryGet(a, 1, out var o) && o is PbcWriteMessage m ? m : throw new LuaArgumentException(1, WriteMeta, PbInt64.TypeName((int)a.TypeOf(1)));

    private static string Key(LuaArgs a) => a.String(2) ?? throw new LuaArgumentException(2, "string", "nil");

    private static int Index(LuaArgs a) => a.Count >= 3 && !a.IsNil(3) ? a.Int(3) : 0;

    private static bool IsSigned(FieldDescriptor f) =>
        f.FieldType is FieldType.Int32 or FieldType.Int64 or FieldType.SInt32 or FieldType.SInt64 or FieldType.SFixed32 or FieldType.SFixed64 or FieldType.Enum;

    private static int ReadInteger(PbWireObjects wire, LuaArgs a, Func<PbOptions> options)
    {
        var m = Read(wire, a);
        var f = m.Field(Key(a));
        if (f.FieldType is FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Double or FieldType.Float)
            throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not an integer");
        var v = m.Value(f, Index(a));
        ulong bits;
        if (v is ulong u) bits = u;
        else if (f.FieldType == FieldType.Enum) bits = (ulong)(long)DefaultEnum(m.Env, f);
        else if (f.FieldType == FieldType.Bool) bits = m.Env.Engine.DefaultText(f) == "true" ? 1UL : 0UL;
        else bits = m.Env.Engine.DefaultText(f) is { } t && PbInt64.TryParse(t, out var d) ? d : 0;
        PbInt64.Push(a.L, bits, IsSigned(f), options().Int64);
        return 1;
    }

    private static int WriteInteger(PbWireObjects wire, LuaArgs a)
    {
        var m = Write(wire, a);
        var f = m.Field(Key(a));
        if (f.FieldType is FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Double or FieldType.Float)
            throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}' is not an integer");
        ulong bits;
        if (a.TypeOf(3) == LuaType.Boolean) bits = a.Bool(3) ? 1UL : 0UL;
        else
        {
            bits = PbInt64.Read(a.L, 3, _ => 0, out var error);
            if (error is not null) throw new LuaException($"protobuf.c: field '{PbContext.Name(f)}': {error}");
        }
        m.Add(f, bits);
        return 0;
    }

    private static double DefaultNumber(PbcEnv env, FieldDescriptor f) =>
        env.Engine.DefaultText(f) is { } t && double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0;

    private static int DefaultEnum(PbcEnv env, FieldDescriptor f)
    {
        if (env.Engine.DefaultText(f) is { } t && f.EnumType.FindValueByName(t) is { } v) return v.Number;
        return f.EnumType.Values.Count > 0 ? f.EnumType.Values[0].Number : 0;
    }
}
