using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>Plays a player's mouse and keyboard into frames, the way the window host does: new input frame, input, step.</summary>
internal sealed class ControlInput(EngineTestHost host)
{
    public static readonly Vector2 Centre = new(640f, 360f);

    public void Frame(Action? input = null)
    {
        Input.Input.BeginFrame();
        input?.Invoke();
        EngineLoop.Step(host.Host.FrameDelta);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void MoveTo(Vector2 p) => Frame(() => Input.Input.mousePosition = new Vector3(p, 0f));

    public void Press(Vector2 p) => Frame(() =>
    {
        Input.Input.mousePosition = new Vector3(p, 0f);
        Input.Input.SetMouseButton(0, true);
    });

    public void Release() => Frame(() => Input.Input.SetMouseButton(0, false));

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps (one per frame), and releases unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(from + (to - from) * i / steps);
        if (release) Release();
    }

    public void Key(int key, params int[] held)
    {
        Frame(() =>
        {
            foreach (var k in held) Input.Input.SetKey(k, true);
            Input.Input.SetKey(key, true);
        });
        Frame(() =>
        {
            Input.Input.SetKey(key, false);
            foreach (var k in held) Input.Input.SetKey(k, false);
        });
    }

    public void Type(string text) => Frame(() => Input.Input.inputString = text);
}
