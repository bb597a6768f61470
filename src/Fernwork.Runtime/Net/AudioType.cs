namespace Fernwork.Runtime.Net;

/// <summary>The container format an audio download is expected in.</summary>
public enum AudioType
{
    /// <summary>Whatever the decoder recognises.</summary>
    Unknown = 0,
    Wav = 1,
    Mpeg = 2,
    OggVorbis = 3,
}
