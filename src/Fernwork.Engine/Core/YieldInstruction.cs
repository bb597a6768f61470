namespace Fernwork.Engine.Core;

/// <summary>
/// Something a routine can yield to wait on. The routine scheduler asks <see cref="KeepWaiting"/>
/// once per frame on the main thread and resumes the routine when it turns false.
/// </summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
