using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Fernwork.Lua;
using Syntax = Google.Protobuf.WellKnownTypes.Syntax;
using Type = Google.Protobuf.WellKnownTypes.Type;

namespace Fernwork.Bench;

/// <summary>
/// The pb module from a script: 100 decodes (bytes → Lua table) or encodes (table → bytes) of one
/// google.protobuf.Type message with 12 fields, each with options (about 700 bytes) per invocation,
/// beside Google's generated C# parser and serialiser doing the same 100 times.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PbBenchmarks
{
    private const int Rounds = 100;
    private LuaState _lua = null!;
    private LuaFunction _decode = null!;
    private LuaFunction _encode = null!;
    private byte[] _bytes = [];
    private Type _message = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = new Type { Name = "Hero", Syntax = Syntax.Proto3, SourceContext = new SourceContext { FileName = "hero.proto" } };
        for (var i = 1; i <= 12; i++)
            _message.Fields.Add(new Field
            {
                Name = "field_" + i, Number = i, Kind = Field.Types.Kind.TypeInt64, Cardinality = Field.Types.Cardinality.Optional,
                JsonName = "field" + i, Options = { new Option { Name = "opt", Value = Any.Pack(new SourceContext { FileName = "x" }) } },
            });
        _bytes = _message.ToByteArray();

        var set = new FileDescriptorSet();
        foreach (var f in new[] { SourceContextReflection.Descriptor, AnyReflection.Descriptor, TypeReflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        _lua = new LuaState();
        _lua.OpenNativeModules(openLuaSocket: false, openLuaCJson: false);
        _lua.SetGlobal("descriptors", set.ToByteArray());
        _lua.SetGlobal("data", _bytes);
        _lua.DoString($$"""
            local pb = require 'pb'
            assert(pb.load(descriptors))
            local decoded = pb.decode('google.protobuf.Type', data)
            assert(pb.encode('google.protobuf.Type', decoded) == data)
            function decode_rounds() local t for _ = 1, {{Rounds}} do t = pb.decode('google.protobuf.Type', data) end return t end
            function encode_rounds() local s for _ = 1, {{Rounds}} do s = pb.encode('google.protobuf.Type', decoded) end return s end
            """);
        _decode = _lua.GetFunction("decode_rounds")!;
        _encode = _lua.GetFunction("encode_rounds")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark] public void PbDecode() => _decode.Call();

    [Benchmark] public void PbEncode() => _encode.Call();

    [Benchmark(Baseline = true)]
    public int GoogleParse()
    {
        var n = 0;
        for (var i = 0; i < Rounds; i++) n += Type.Parser.ParseFrom(_bytes).Fields.Count;
        return n;
    }

    [Benchmark]
    public int GoogleSerialize()
    {
        var n = 0;
        for (var i = 0; i < Rounds; i++) n += _message.ToByteArray().Length;
        return n;
    }
}
