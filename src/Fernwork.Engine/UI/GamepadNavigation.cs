using Fernwork.Engine.Core;
using EngineInput = Fernwork.Engine.Input.Input;
using Fernwork.Engine.Input;

namespace Fernwork.Engine.UI;

/// <summary>
/// What the pads say to UI navigation: a D-pad press, or the left stick pushed past half-way, is one
/// move; a stick held over keeps moving, after a pause, a few times a second (as a held key repeats).
/// </summary>
internal static class GamepadNavigation
{
    /// <summary>How far a stick must lean (0..1) to count as a push.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Real seconds a held stick waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.15f;

    private static MoveDirection s_Held;
    private static float s_NextRepeat;
    private static int s_LastFrame = -1;
    private static MoveDirection s_ThisFrame;

    static GamepadNavigation() => EngineResets.Register(Reset);

    public static MoveDirection DpadMove()
    {
        for (var pad = 0; pad < EngineInput.MaxGamepads; pad++)
        {
            if (EngineInput.GetJoystickButtonDown(pad, GamepadButton.DpadLeft)) return MoveDirection.Left;
            if (EngineInput.GetJoystickButtonDown(pad, GamepadButton.DpadRight)) return MoveDirection.Right;
            if (EngineInput.GetJoystickButtonDown(pad, GamepadButton.DpadUp)) return MoveDirection.Up;
            if (EngineInput.GetJoystickButtonDown(pad, GamepadButton.DpadDown)) return MoveDirection.Down;
        }
        return MoveDirection.None;
    }

    /// <summary>This frame's move by the left stick of the first pad that leans it (once per frame, whoever asks).</summary>
    public static MoveDirection StickMove()
    {
        if (s_LastFrame == Time.frameCount) return s_ThisFrame;
        s_LastFrame = Time.frameCount;
        var lean = MoveDirection.None;
        for (var pad = 0; pad < EngineInput.MaxGamepads && lean == MoveDirection.None; pad++)
            lean = Lean(EngineInput.GetJoystickAxis(pad, GamepadAxis.LeftX), EngineInput.GetJoystickAxis(pad, GamepadAxis.LeftY));
        var now = Time.unscaledTime;
        s_ThisFrame = MoveDirection.None;
        if (lean != s_Held)
        {
            s_Held = lean;
            s_ThisFrame = lean;
            s_NextRepeat = now + RepeatDelay;
        }
        else if (lean != MoveDirection.None && now >= s_NextRepeat)
        {
            s_ThisFrame = lean;
            s_NextRepeat = now + RepeatInterval;
        }
        return s_ThisFrame;
    }

    /// <summary>The stick's direction by its larger lean, or none inside the threshold.</summary>
    private static MoveDirection Lean(float x, float y)
    {
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return MoveDirection.None;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x < 0f ? MoveDirection.Left : MoveDirection.Right;
        return y < 0f ? MoveDirection.Down : MoveDirection.Up;
    }

    internal static void Reset()
    {
        s_Held = MoveDirection.None;
        s_LastFrame = -1;
        s_ThisFrame = MoveDirection.None;
        s_NextRepeat = 0f;
    }
}
