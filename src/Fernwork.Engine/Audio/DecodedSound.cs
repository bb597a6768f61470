namespace Fernwork.Engine.Audio;

/// <summary>Decoded interleaved float samples, made on any thread and turned into a clip on the main one.</summary>
public sealed record DecodedSound(float[] Samples, int Channels, int Rate)
{
    public long Bytes => (long)Samples.Length * sizeof(float);
}
