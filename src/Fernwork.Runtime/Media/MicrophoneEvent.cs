namespace Fernwork.Runtime.Media;

/// <summary>Voice event numbers, handed to the scripts as plain integers.</summary>
public enum MicrophoneEvent
{
    Error = 0,
    End = 1,
    Volume = 2,
    Download = 3,
}
