namespace Fernwork.Runtime.Platform;

/// <summary>The iOS counterpart of <see cref="AndroidCall"/>; the iOS side is inert, so it has no operations.</summary>
public sealed class IosCall : Behaviour
{
}
