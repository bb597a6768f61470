using Fernwork.Engine.Audio;

namespace Fernwork.Runtime.Media;

/// <summary>Where the voice recorder reports: a loudness level while recording, the clip when a recording ends.</summary>
public interface IMicrophoneHandler
{
    void OnVolume(double level);

    void OnEnd(AudioClip? clip, int samples);
}
