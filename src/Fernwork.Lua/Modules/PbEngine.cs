using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>One loaded type as <c>pb.type</c> and <c>pb.types</c> describe it.</summary>
internal sealed record PbTypeInfo(string Name, string BaseName, string Kind);

/// <summary>
/// One pb state: the message and enum types loaded from compiled FileDescriptorSets, the options, and
/// the scripts' hooks and default tables. Later loads may depend on files of earlier ones; Google's
/// well-known files are supplied when a set refers to them.
/// </summary>
internal sealed class PbEngine
{
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new FileDescriptor[]
    {
        DescriptorReflection.Descriptor, AnyReflection.Descriptor, DurationReflection.Descriptor,
        EmptyReflection.Descriptor, FieldMaskReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, WrappersReflection.Descriptor, SourceContextReflection.Descriptor,
        TypeReflection.Descriptor, ApiReflection.Descriptor,
    }.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private readonly List<string> _fileOrder = [];
    private Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    private Dictionary<(string, int), string> _defaultTexts = [];
    private HashSet<string> _proto3 = new(StringComparer.Ordinal);
    private List<PbTypeInfo> _types = [];
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);

    public PbOptions Options { get; } = new();

    /// <summary>Registry references of the scripts' decode hooks, encode hooks and default tables, by full type name.</summary>
    public Dictionary<string, int> Hooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> DefaultTables { get; } = new(StringComparer.Ordinal);
    public HashSet<string> DefaultsSetByScript { get; } = new(StringComparer.Ordinal);

    /// <summary>Userdata handles of this state that scripts still hold (<c>pb.state()</c>).</summary>
    public int Handles;

    /// <summary>Adds the files of a serialised FileDescriptorSet; on failure nothing changes.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException("invalid descriptor set: " + e.Message);
        }
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        var order = new List<string>(_fileOrder);
        foreach (var f in set.File)
        {
            if (!files.ContainsKey(f.Name)) order.Add(f.Name);
            files[f.Name] = f;
        }
        Build(files, order);
        _files.Clear();
        foreach (var (k, v) in files) _files[k] = v;
        _fileOrder.Clear();
        _fileOrder.AddRange(order);
        foreach (var f in set.File)
            foreach (var t in _types)
                if (IsIn(f, t.Name)) _cleared.Remove(t.Name);
    }

    private static bool IsIn(FileDescriptorProto f, string fullName)
    {
        var prefix = f.Package.Length == 0 ? "." : "." + f.Package + ".";
        return fullName.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>Forgets every type (<c>pb.clear()</c>); hooks and default tables go with them.</summary>
    public void Clear(IntPtr L)
    {
        _files.Clear();
        _fileOrder.Clear();
        _messages = new(StringComparer.Ordinal);
        _enums = new(StringComparer.Ordinal);
        _defaultTexts = [];
        _proto3 = new(StringComparer.Ordinal);
        _types = [];
        _cleared.Clear();
        _keys.Clear();
        _defaulted.Clear();
        ReleaseRefs(L);
    }

    /// <summary>Forgets one type (<c>pb.clear(type)</c>): it is unknown until a load defines it again.</summary>
    public void Clear(IntPtr L, string name)
    {
        var key = FullName(name);
        _cleared.Add(key);
        Unref(L, Hooks, key);
        Unref(L, EncodeHooks, key);
        Unref(L, DefaultTables, key);
    }

    public void ReleaseRefs(IntPtr L)
    {
        foreach (var map in new[] { Hooks, EncodeHooks, DefaultTables })
        {
            foreach (var r in map.Values) luaL_unref(L, LUA_REGISTRYINDEX, r);
            map.Clear();
        }
        DefaultsSetByScript.Clear();
    }

    private static void Unref(IntPtr L, Dictionary<string, int> map, string key)
    {
        if (map.Remove(key, out var r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>".pkg.Name" for "pkg.Name" or ".pkg.Name".</summary>
    public static string FullName(string name) => name.StartsWith('.') ? name : "." + name;

    public MessageDescriptor Find(string name) =>
        TryFind(name) ?? throw new LuaException($"unknown message type '{name}'");

    public MessageDescriptor? TryFind(string name)
    {
        var key = FullName(name);
        return !_cleared.Contains(key) && _messages.TryGetValue(key, out var d) ? d : null;
    }

    /// <summary>
    /// <see cref="Find(string)"/> straight from a script's UTF-8 name: the name of every message decoded or encoded
    /// is looked up without making a string of it.
    /// </summary>
    public MessageDescriptor Find(ReadOnlySpan<byte> utf8Name)
    {
        const int MaxInPlace = 256;
        if (utf8Name.Length < MaxInPlace)
        {
            Span<char> key = stackalloc char[MaxInPlace + 1];
            var start = utf8Name.Length > 0 && utf8Name[0] == (byte)'.' ? 0 : 1;
            key[0] = '.';
            if (System.Text.Encoding.UTF8.TryGetChars(utf8Name, key[start..], out var n))
            {
                var full = key[..(start + n)];
                if (!_cleared.GetAlternateLookup<ReadOnlySpan<char>>().Contains(full)
                    && _messages.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(full, out var d))
                    return d;
            }
        }
        return Find(System.Text.Encoding.UTF8.GetString(utf8Name));
    }

    public EnumDescriptor? TryFindEnum(string name)
    {
        var key = FullName(name);
        return !_cleared.Contains(key) && _enums.TryGetValue(key, out var d) ? d : null;
    }

    public IEnumerable<PbTypeInfo> Types => _types.Where(t => !_cleared.Contains(t.Name));

    public PbTypeInfo? TypeInfo(string name)
    {
        var key = FullName(name);
        return _cleared.Contains(key) ? null : _types.FirstOrDefault(t => t.Name == key);
    }

    /// <summary>Proto3 messages give absent implicit fields their zero value when decoded in the automatic mode.</summary>
    public bool IsProto3(MessageDescriptor m) => _proto3.Contains(Key(m));

    private readonly Dictionary<MessageDescriptor, string> _keys = [];
    private readonly Dictionary<MessageDescriptor, FieldDescriptor[]> _defaulted = [];

    /// <summary>".pkg.Name" of a message type, made once (decoding asks for it per message).</summary>
    public string Key(MessageDescriptor m)
    {
        if (!_keys.TryGetValue(m, out var k)) _keys[m] = k = "." + m.FullName;
        return k;
    }

    /// <summary>The fields a default table holds: [default = …] ones and those without presence, not lists or messages.</summary>
    public FieldDescriptor[] DefaultedFields(MessageDescriptor m)
    {
        if (_defaulted.TryGetValue(m, out var list)) return list;
        list = [.. m.Fields.InDeclarationOrder().Where(f => !f.IsRepeated && f.FieldType is not (FieldType.Message or FieldType.Group)
            && (DefaultText(f) is not null || !f.HasPresence))];
        _defaulted[m] = list;
        return list;
    }

    /// <summary>The [default = …] text of a field, as the descriptor holds it; null when none.</summary>
    public string? DefaultText(FieldDescriptor f) =>
        _defaultTexts.Count != 0 && _defaultTexts.TryGetValue((Key(f.ContainingType), f.FieldNumber), out var t) ? t : null;

    private void Build(Dictionary<string, FileDescriptorProto> files, List<string> order)
    {
        // Dependencies first, as the descriptor builder requires.
        var ordered = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name)
        {
            if (done.Contains(name)) return;
            if (!visiting.Add(name)) throw new LuaException($"descriptor set has a dependency cycle at {name}");
            ByteString data;
            if (files.TryGetValue(name, out var proto))
            {
                foreach (var dep in proto.Dependency) Visit(dep);
                data = proto.ToByteString();
            }
            else if (s_wellKnown.TryGetValue(name, out var known))
            {
                data = known.SerializedData;
            }
            else throw new LuaException($"descriptor set lacks the dependency {name}");
            done.Add(name);
            ordered.Add(data);
        }
        foreach (var name in order) Visit(name);

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered);
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException or InvalidOperationException)
        {
            throw new LuaException("invalid descriptor set: " + e.Message);
        }
        var byName = built.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        var enums = new Dictionary<string, EnumDescriptor>(StringComparer.Ordinal);
        var defaults = new Dictionary<(string, int), string>();
        var proto3 = new HashSet<string>(StringComparer.Ordinal);
        var types = new List<PbTypeInfo>();
        void AddEnum(EnumDescriptor e)
        {
            enums["." + e.FullName] = e;
            types.Add(new PbTypeInfo("." + e.FullName, e.Name, "enum"));
        }
        void AddMessage(MessageDescriptor m, DescriptorProto proto, bool isProto3)
        {
            var full = "." + m.FullName;
            messages[full] = m;
            if (isProto3) proto3.Add(full);
            types.Add(new PbTypeInfo(full, m.Name, proto.Options?.MapEntry == true ? "map" : "message"));
            foreach (var f in proto.Field)
                if (f.HasDefaultValue) defaults[(full, f.Number)] = f.DefaultValue;
            for (var i = 0; i < m.NestedTypes.Count; i++) AddMessage(m.NestedTypes[i], proto.NestedType[i], isProto3);
            foreach (var e in m.EnumTypes) AddEnum(e);
        }
        // Only the files the scripts loaded are listed; well-known files pulled in as dependencies are not.
        foreach (var name in order)
        {
            var f = byName[name];
            var proto = files[name];
            var isProto3 = proto.Syntax == "proto3";
            for (var i = 0; i < f.MessageTypes.Count; i++) AddMessage(f.MessageTypes[i], proto.MessageType[i], isProto3);
            foreach (var e in f.EnumTypes) AddEnum(e);
        }
        _messages = messages;
        _enums = enums;
        _keys.Clear();
        _defaulted.Clear();
        _defaultTexts = defaults;
        _proto3 = proto3;
        _types = types;
    }
}
