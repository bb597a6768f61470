namespace Fernwork.Engine.Input;

/// <summary>Gamepads: each frame's readings of up to four pads, with the presses and releases since the last frame.</summary>
public static partial class Input
{
    public const int MaxGamepads = 4;
    internal const int GamepadButtonCount = (int)GamepadButton.RightStick + 1;
    internal const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    private static readonly string[] s_PadNames = [string.Empty, string.Empty, string.Empty, string.Empty];
    private static readonly bool[] s_PadConnected = new bool[MaxGamepads];
    private static readonly bool[] s_PadButtons = new bool[MaxGamepads * GamepadButtonCount];
    private static readonly bool[] s_PadButtonsBefore = new bool[MaxGamepads * GamepadButtonCount];
    private static readonly float[] s_PadAxes = new float[MaxGamepads * GamepadAxisCount];

    /// <summary>Where pads are read from; null: no pads. The window installs the system's pads when none is set.</summary>
    public static IGamepadSource? gamepadSource { get; set; }

    /// <summary>Reads every pad once; the frame host calls it before the frame runs.</summary>
    public static void PollGamepads()
    {
        Array.Copy(s_PadButtons, s_PadButtonsBefore, s_PadButtons.Length);
        var source = gamepadSource;
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            var on = source?.IsConnected(pad) == true;
            s_PadConnected[pad] = on;
            // Names rarely change: asked only when a pad comes or goes.
            if (!on) s_PadNames[pad] = string.Empty;
            else if (s_PadNames[pad].Length == 0) s_PadNames[pad] = source!.GetName(pad) is { Length: > 0 } n ? n : "Gamepad " + (pad + 1);
            for (var b = 0; b < GamepadButtonCount; b++) s_PadButtons[pad * GamepadButtonCount + b] = on && source!.GetButton(pad, (GamepadButton)b);
            for (var a = 0; a < GamepadAxisCount; a++)
            {
                var v = on ? source!.GetAxis(pad, (GamepadAxis)a) : 0f;
                s_PadAxes[pad * GamepadAxisCount + a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        }
    }

    /// <summary>The names of the pads in slots 0 up to the last one plugged in; an empty slot's name is "".</summary>
    public static string[] GetJoystickNames()
    {
        var last = -1;
        for (var pad = 0; pad < MaxGamepads; pad++)
            if (s_PadConnected[pad]) last = pad;
        return s_PadNames.AsSpan(0, last + 1).ToArray();
    }

    public static bool IsJoystickConnected(int pad) => s_PadConnected[CheckPad(pad)];

    /// <summary>Whether the button is held on the pad (false for an empty slot).</summary>
    public static bool GetJoystickButton(int pad, GamepadButton button) => s_PadButtons[CheckPad(pad) * GamepadButtonCount + CheckButton(button)];

    /// <summary>Whether the button went down since the last frame.</summary>
    public static bool GetJoystickButtonDown(int pad, GamepadButton button)
    {
        var i = CheckPad(pad) * GamepadButtonCount + CheckButton(button);
        return s_PadButtons[i] && !s_PadButtonsBefore[i];
    }

    /// <summary>Whether the button came up since the last frame.</summary>
    public static bool GetJoystickButtonUp(int pad, GamepadButton button)
    {
        var i = CheckPad(pad) * GamepadButtonCount + CheckButton(button);
        return !s_PadButtons[i] && s_PadButtonsBefore[i];
    }

    /// <summary>Whether the button went down on any pad since the last frame.</summary>
    public static bool AnyJoystickButtonDown(GamepadButton button)
    {
        for (var pad = 0; pad < MaxGamepads; pad++)
            if (GetJoystickButtonDown(pad, button)) return true;
        return false;
    }

    /// <summary>The axis on the pad: sticks −1..1 (right and up positive), triggers 0..1; 0 for an empty slot.</summary>
    public static float GetJoystickAxis(int pad, GamepadAxis axis) => s_PadAxes[CheckPad(pad) * GamepadAxisCount + CheckAxis(axis)];

    internal static int CheckPad(int pad) =>
        (uint)pad < MaxGamepads ? pad : throw new ArgumentOutOfRangeException(nameof(pad), pad, $"a gamepad slot from 0 to {MaxGamepads - 1} expected");

    internal static int CheckButton(GamepadButton button) =>
        (uint)button < GamepadButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), (int)button, $"a gamepad button from 0 to {GamepadButtonCount - 1} expected");

    internal static int CheckAxis(GamepadAxis axis) =>
        (uint)axis < GamepadAxisCount ? (int)axis : throw new ArgumentOutOfRangeException(nameof(axis), (int)axis, $"a gamepad axis from 0 to {GamepadAxisCount - 1} expected");

    private static void ResetGamepads()
    {
        Array.Clear(s_PadConnected);
        Array.Clear(s_PadButtons);
        Array.Clear(s_PadButtonsBefore);
        Array.Clear(s_PadAxes);
        for (var pad = 0; pad < MaxGamepads; pad++) s_PadNames[pad] = string.Empty;
        gamepadSource = null;
    }
}
