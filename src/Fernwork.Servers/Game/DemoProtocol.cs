using Fernwork.Servers.Demo;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Fernwork.Servers.Game;

/// <summary>The demo protocol as data, for tools that hand it to the game's scripts.</summary>
public static class DemoProtocol
{
    /// <summary>Name of the protocol file inside the descriptor set.</summary>
    public const string FileName = "demo.proto";

    /// <summary>
    /// A serialised FileDescriptorSet holding demo.proto, the form script-side protobuf loaders take,
    /// so the scripts decode exactly what this server encodes.
    /// </summary>
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(DemoReflection.Descriptor.SerializedData));
        return set.ToByteArray();
    }
}
