using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Syntax = Google.Protobuf.WellKnownTypes.Syntax;
using Type = Google.Protobuf.WellKnownTypes.Type;

namespace Fernwork.Lua.Tests;

/// <summary>pb and protobuf.c against Google.Protobuf's own generated messages (descriptor.proto is proto2, type.proto proto3).</summary>
public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbModuleTests()
    {
        _lua.OpenNativeModules(openLuaSocket: false, openLuaCJson: false);
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(SourceContextReflection.Descriptor.SerializedData));
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(AnyReflection.Descriptor.SerializedData));
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(TypeReflection.Descriptor.SerializedData));
        _lua.SetGlobal("descriptors", set.ToByteArray());
        Assert.True(_lua.DoString<bool>("return require('pb').load(descriptors)"));
    }

    public void Dispose() => _lua.Dispose();

    private byte[] Encode(string type, string table, string module = "pb") =>
        _lua.DoString<byte[]>($"return require('{module}').encode('{type}', {table})");

    [Fact]
    public void Proto3EncodingMatchesGoogle()
    {
        var expected = new Type
        {
            Name = "Hero",
            Oneofs = { "a", "b" },
            Syntax = Syntax.Proto3,
            SourceContext = new SourceContext { FileName = "hero.proto" },
            Fields =
            {
                new Field { Name = "hp", Number = 1, Kind = Field.Types.Kind.TypeInt32, Cardinality = Field.Types.Cardinality.Optional },
                new Field { Name = "tags", Number = 2, Kind = Field.Types.Kind.TypeString, Cardinality = Field.Types.Cardinality.Repeated, Packed = true, OneofIndex = -3 },
            },
        }.ToByteArray();
        var actual = Encode("google.protobuf.Type", """
            {
              name = 'Hero', oneofs = { 'a', 'b' }, syntax = 'SYNTAX_PROTO3',
              source_context = { file_name = 'hero.proto' },
              fields = {
                { name = 'hp', number = 1, kind = 'TYPE_INT32', cardinality = 1, json_name = '' },
                { name = 'tags', number = 2, kind = 'TYPE_STRING', cardinality = 'CARDINALITY_REPEATED', packed = true, oneof_index = -3 },
              },
            }
            """);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Fact]
    public void Proto2EncodingMatchesGoogleIncludingPackedAndPresence()
    {
        var expected = new FileDescriptorProto
        {
            Name = "a.proto",
            Package = "",
            PublicDependency = { 3, 1 },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "M",
                    Field = { new FieldDescriptorProto { Name = "x", Number = 0, Type = FieldDescriptorProto.Types.Type.Double, Label = FieldDescriptorProto.Types.Label.Repeated } },
                },
            },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 150 }, Span = { 1, 2, 3 } } } },
        }.ToByteArray();
        var actual = Encode("google.protobuf.FileDescriptorProto", """
            {
              name = 'a.proto', package = '', public_dependency = { 3, 1 },
              message_type = { { name = 'M', field = { { name = 'x', number = 0, type = 'TYPE_DOUBLE', label = 'LABEL_REPEATED' } } } },
              source_code_info = { location = { { path = { 4, 0, 150 }, span = { 1, 2, 3 } } } },
            }
            """);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Fact]
    public void DecodesGoogleBytesWithEnumNamesAndDefaults()
    {
        var bytes = new Type
        {
            Name = "Hero",
            Syntax = Syntax.Editions,
            Fields = { new Field { Name = "hp", Number = 7, Kind = Field.Types.Kind.TypeSint64 } },
        }.ToByteArray();
        _lua.SetGlobal("bytes", bytes);
        Assert.Equal("Hero SYNTAX_EDITIONS hp 7 TYPE_SINT64 CARDINALITY_UNKNOWN false 0 nil 0", _lua.DoString<string>("""
            local t = require('pb').decode('google.protobuf.Type', bytes)
            local f = t.fields[1]
            return table.concat({ t.name, t.syntax, f.name, f.number, f.kind, f.cardinality, tostring(f.packed),
              #t.oneofs, tostring(t.source_context), #t.options }, ' ')
            """));
    }

    [Fact]
    public void ProtobufCSharesTheEngineAndRoundTrips()
    {
        Assert.Equal("ok", _lua.DoString<string>("""
            local pc = require('protobuf.c')
            local data = pc.encode('google.protobuf.SourceContext', { file_name = '名字' })
            return pc.decode('google.protobuf.SourceContext', data).file_name == '名字' and 'ok' or 'bad'
            """));
        Assert.Equal(new SourceContext { FileName = "x" }.ToByteArray(),
            Encode("google.protobuf.SourceContext", "{ file_name = 'x' }", "protobuf.c"));
    }

    [Theory]
    [InlineData("require('pb').encode('no.Such', {})", "unknown message type 'no.Such'")]
    [InlineData("require('pb').encode('google.protobuf.Field', { number = 'x' })", "field 'google.protobuf.Field.number' expects number, got string")]
    [InlineData("require('pb').encode('google.protobuf.Field', { kind = 'TYPE_NOPE' })", "'TYPE_NOPE' is not a value of enum")]
    public void BadEncodeInputIsAScriptError(string code, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString(code)).LuaMessage);
    }

    [Fact]
    public void DamagedInputIsAnErrorAndAFailedLoadReturnsFalse()
    {
        // decode raises (as the module documents); only load reports failure by its results.
        Assert.Equal("false true false 0 true", _lua.DoString<string>("""
            local pb = require('pb')
            local okd, derr = pcall(pb.decode, 'google.protobuf.Type', '\10\50abc')
            local ok, offset, why = pb.load('garbage')
            return table.concat({ tostring(okd), tostring(derr:find('invalid google.protobuf.Type data', 1, true) ~= nil),
              tostring(ok), offset, tostring(type(why) == 'string') }, ' ')
            """));
        // The earlier load is still in place.
        Assert.Equal("table", _lua.DoString<string>("return type(require('pb').decode('google.protobuf.Type', ''))"));
    }
}
