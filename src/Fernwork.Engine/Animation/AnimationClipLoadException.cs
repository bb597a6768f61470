namespace Fernwork.Engine.Animation;

/// <summary>An animation clip file that cannot be read; the message names the clip and the element.</summary>
public sealed class AnimationClipLoadException(string message, Exception? inner = null) : FormatException(message, inner);
