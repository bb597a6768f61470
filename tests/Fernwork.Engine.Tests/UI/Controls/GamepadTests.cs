using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Input;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>Gamepads read through the input layer from a pad set by hand (CI has no gamepad), and the UI navigated with them.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void Each_frame_reads_the_pads_once_with_presses_releases_names_and_axes()
    {
        using var h = new EngineTestHost();
        var pads = new FakeGamepads();
        EngineInput.gamepadSource = pads;
        h.Step();
        Assert.Empty(EngineInput.GetJoystickNames());

        pads.Connect(1, "Test Pad");
        pads.SetButton(1, GamepadButton.South, true);
        pads.SetAxis(1, GamepadAxis.LeftX, -0.25f);
        pads.SetAxis(1, GamepadAxis.RightY, 7f);
        pads.SetAxis(1, GamepadAxis.LeftY, float.NaN);
        h.Step();
        Assert.Equal(["", "Test Pad"], EngineInput.GetJoystickNames());
        Assert.True(EngineInput.IsJoystickConnected(1) && !EngineInput.IsJoystickConnected(0));
        Assert.True(EngineInput.GetJoystickButton(1, GamepadButton.South) && EngineInput.GetJoystickButtonDown(1, GamepadButton.South));
        Assert.False(EngineInput.GetJoystickButton(0, GamepadButton.South));
        Assert.Equal(-0.25f, EngineInput.GetJoystickAxis(1, GamepadAxis.LeftX));
        // Readings out of range are clamped; one that is not a number reads as centred.
        Assert.Equal(1f, EngineInput.GetJoystickAxis(1, GamepadAxis.RightY));
        Assert.Equal(0f, EngineInput.GetJoystickAxis(1, GamepadAxis.LeftY));

        // Held: no new press; let go: a release for one frame.
        h.Step();
        Assert.True(EngineInput.GetJoystickButton(1, GamepadButton.South) && !EngineInput.GetJoystickButtonDown(1, GamepadButton.South));
        pads.SetButton(1, GamepadButton.South, false);
        h.Step();
        Assert.True(EngineInput.GetJoystickButtonUp(1, GamepadButton.South));
        h.Step();
        Assert.False(EngineInput.GetJoystickButtonUp(1, GamepadButton.South));

        // Unplugged: nothing held, nothing leaning, no name.
        pads.SetButton(1, GamepadButton.North, true);
        h.Step();
        pads.Connect(1, null);
        h.Step();
        Assert.Empty(EngineInput.GetJoystickNames());
        Assert.False(EngineInput.GetJoystickButton(1, GamepadButton.North));
        Assert.Equal(0f, EngineInput.GetJoystickAxis(1, GamepadAxis.LeftX));

        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetJoystickButton(4, GamepadButton.South));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetJoystickAxis(-1, GamepadAxis.LeftX));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetJoystickButton(0, (GamepadButton)17));
        Assert.Throws<ArgumentOutOfRangeException>(() => pads.SetAxis(0, (GamepadAxis)6, 0f));
    }

    [Fact]
    public void The_dpad_and_left_stick_move_the_selection_A_submits_and_B_cancels()
    {
        using var h = new EngineTestHost();
        var pads = new FakeGamepads();
        EngineInput.gamepadSource = pads;
        pads.Connect(0, "Test Pad");
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        Button Make(string name, Vector2 at) => UITestScene.Add<Image>(canvas.transform, name, at, new Vector2(50f, 50f)).gameObject.AddComponent<Button>();
        var centre = Make("c", Vector2.Zero);
        var right = Make("r", new Vector2(100f, 0f));
        var left = Make("l", new Vector2(-100f, 0f));
        var farLeft = Make("ll", new Vector2(-200f, 0f));
        var up = Make("u", new Vector2(0f, 100f));
        var clicks = 0;
        centre.onClick.AddListener(() => clicks++);
        var cancels = 0;
        var trigger = centre.gameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.Cancel };
        entry.callback.AddListener(_ => cancels++);
        trigger.triggers.Add(entry);
        h.Step();
        centre.Select();

        void Tap(GamepadButton b)
        {
            pads.SetButton(0, b, true);
            h.Step();
            pads.SetButton(0, b, false);
            h.Step();
        }

        GameObject? Selected() => es.currentSelectedGameObject;

        Tap(GamepadButton.DpadRight);
        Assert.Same(right.gameObject, Selected());
        Tap(GamepadButton.DpadLeft);
        Assert.Same(centre.gameObject, Selected());
        Tap(GamepadButton.DpadUp);
        Assert.Same(up.gameObject, Selected());
        Tap(GamepadButton.DpadDown);
        Assert.Same(centre.gameObject, Selected());

        // A stick leaning less than half-way moves nothing; past it, one move, and held on, repeats after a pause.
        pads.SetAxis(0, GamepadAxis.LeftX, -0.3f);
        h.Step(3);
        Assert.Same(centre.gameObject, Selected());
        pads.SetAxis(0, GamepadAxis.LeftX, -0.9f);
        pads.SetAxis(0, GamepadAxis.LeftY, 0.2f);
        h.Step();
        Assert.Same(left.gameObject, Selected());
        h.Step(5);
        Assert.Same(left.gameObject, Selected());
        Assert.True(h.RunUntil(() => Selected() == farLeft.gameObject, 120), "a held stick repeats its move");
        pads.SetAxis(0, GamepadAxis.LeftX, 0f);
        pads.SetAxis(0, GamepadAxis.LeftY, 0f);
        h.Step();
        // Up on the stick is up on the screen.
        centre.Select();
        pads.SetAxis(0, GamepadAxis.LeftY, 1f);
        h.Step();
        Assert.Same(up.gameObject, Selected());
        pads.SetAxis(0, GamepadAxis.LeftY, 0f);
        h.Step();

        centre.Select();
        Tap(GamepadButton.South);
        Assert.Equal(1, clicks);
        Tap(GamepadButton.East);
        Assert.Equal(1, cancels);
        // Other buttons do neither.
        Tap(GamepadButton.North);
        Tap(GamepadButton.West);
        Assert.Equal((1, 1), (clicks, cancels));

        // Arrow keys still navigate with a pad plugged in.
        var input = new ControlInput(h);
        input.Key(UIKeys.Right);
        Assert.Same(right.gameObject, Selected());
    }
}
