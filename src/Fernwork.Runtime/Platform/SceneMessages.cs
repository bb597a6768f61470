using System.Collections.Concurrent;

namespace Fernwork.Runtime.Platform;

/// <summary>A component that accepts text messages sent to its scene object by name.</summary>
public interface ISceneMessageReceiver
{
    /// <summary>Handles <paramref name="method"/> with its one text argument; false when this component has no such method.</summary>
    bool ReceiveMessage(string method, string text);
}

/// <summary>
/// Sends a text message to a named scene object, as native code does to reach the game. On the
/// main thread the message is delivered at once; from any other thread it is queued and delivered
/// on the main thread at the end of the frame, so receivers never run off the main thread.
/// </summary>
public static class SceneMessages
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Text)> s_Queue = new();
    private static readonly Action s_Pump = DeliverQueued;

    /// <summary>Delivers (or queues) the message; false when it was delivered and nobody took it.</summary>
    public static bool Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        if (!Log.IsMainThread)
        {
            s_Queue.Enqueue((objectName, method, text ?? string.Empty));
            // A reset of the frame loop drops its hooks, so attach again (twice would only pump twice).
            EngineLoop.FrameEnded -= s_Pump;
            EngineLoop.FrameEnded += s_Pump;
            return true;
        }
        return Deliver(objectName, method, text ?? string.Empty);
    }

    /// <summary>Delivers every message queued from other threads, in the order sent. Main thread only.</summary>
    public static void DeliverQueued()
    {
        while (s_Queue.TryDequeue(out var m)) Deliver(m.Object, m.Method, m.Text);
    }

    private static bool Deliver(string objectName, string method, string text)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage {method}: no active object named \"{objectName}\"");
            return false;
        }
        var taken = false;
        foreach (var receiver in target.GetComponents<ISceneMessageReceiver>())
        {
            try
            {
                taken |= receiver.ReceiveMessage(method, text);
            }
            catch (Exception e)
            {
                // The receiver's failure is its own; the sender (native code) must not see it.
                taken = true;
                Log.Exception(e);
            }
        }
        if (!taken) Log.Warning($"SendMessage {method} has no receiver on \"{objectName}\"");
        return taken;
    }
}
