using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The message types known to one Lua state, loaded from compiled FileDescriptorSets. Later loads may
/// depend on files of earlier ones; Google's well-known files are supplied when a set refers to them.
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
    private Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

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
        foreach (var f in set.File) files[f.Name] = f;
        var messages = Build(files);
        _files.Clear();
        foreach (var (k, v) in files) _files[k] = v;
        _messages = messages;
    }

    public MessageDescriptor Find(string name)
    {
        var key = name.StartsWith('.') ? name[1..] : name;
        return _messages.TryGetValue(key, out var d) ? d : throw new LuaException($"unknown message type '{name}'");
    }

    private static Dictionary<string, MessageDescriptor> Build(Dictionary<string, FileDescriptorProto> files)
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
        foreach (var name in files.Keys.Order(StringComparer.Ordinal)) Visit(name);

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered);
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        {
            throw new LuaException("invalid descriptor set: " + e.Message);
        }
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        void Add(MessageDescriptor m)
        {
            messages[m.FullName] = m;
            foreach (var n in m.NestedTypes) Add(n);
        }
        foreach (var f in built)
            foreach (var m in f.MessageTypes) Add(m);
        return messages;
    }
}
