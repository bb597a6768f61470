namespace Fernwork.Engine.Core;

/// <summary>
/// Told when a transform's world placement becomes stale. It is told once per change after the placement
/// was last read, which is enough for anyone who re-reads the placement when told.
/// </summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
