using System.Collections;

namespace Fernwork.Engine.Core;

/// <summary>
/// A resumable routine: an iterator stepped once per frame. It yields null (next frame),
/// a <see cref="YieldInstruction"/> (wait while it keeps waiting), another <see cref="Routine"/>
/// (wait for it to finish) or a nested iterator (run it as a routine and wait for it).
/// </summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private int _lastStepFrame = -1;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>What the routine is waiting on; null means it resumes next frame.</summary>
    internal object? Waiting { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>True when it may step now: what it waits on is over.</summary>
    internal bool Ready()
    {
        // A routine never steps twice in one frame: yielding means "not before the next one".
        if (_lastStepFrame == Time.frameCount) return false;
        switch (Waiting)
        {
            case null:
                return true;
            case YieldInstruction y:
                if (y.KeepWaiting) return false;
                Waiting = null;
                return true;
            default:
                Waiting = null;
                return true;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step()
    {
        _lastStepFrame = Time.frameCount;
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                return;
            }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                Log.Exception(e);
                return;
            }
            // Stopped from inside its own step (a boot that restarts itself): nothing is left to pop.
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction y when !y.KeepWaiting:
                    // Already satisfied: a routine still waits one frame, as for null.
                    Waiting = null;
                    return;
                default:
                    Waiting = top.Current;
                    return;
            }
        }
    }
}
