namespace Fernwork.Content.Maps;

/// <summary>A map source that cannot be built; the message names the element ("walkable.obstacles[1]: ...").</summary>
public sealed class MapSourceException(string message, Exception? inner = null) : Exception(message, inner);
