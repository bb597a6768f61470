using System.Text;

namespace Fernwork.Engine.Core;

/// <summary>Raw bytes shipped as an asset (scripts, configuration, data); <see cref="text"/> reads them as UTF-8.</summary>
public class TextAsset(string name, byte[] bytes) : EngineObject(name)
{
    public byte[] bytes { get; } = bytes;

    public string text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);
}
