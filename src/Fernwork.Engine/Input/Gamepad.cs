namespace Fernwork.Engine.Input;

/// <summary>A gamepad's buttons, named by where they sit (the south face button is A on most pads).</summary>
public enum GamepadButton
{
    DpadUp,
    DpadRight,
    DpadDown,
    DpadLeft,
    /// <summary>The north face button (Y, triangle).</summary>
    North,
    /// <summary>The east face button (B, circle): cancels in the UI.</summary>
    East,
    /// <summary>The south face button (A, cross): submits in the UI.</summary>
    South,
    /// <summary>The west face button (X, square).</summary>
    West,
    LeftBumper,
    LeftTrigger,
    RightBumper,
    RightTrigger,
    Back,
    Guide,
    Start,
    LeftStick,
    RightStick,
}

/// <summary>A gamepad's axes. Sticks run −1..1 with right and up positive; triggers 0 (released) to 1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>
/// Where gamepad readings come from: the window reads the system's pads, a test or a headless run
/// installs its own. Read once per frame, before the frame runs.
/// </summary>
public interface IGamepadSource
{
    /// <summary>Whether a pad is plugged into this slot (0 up to <see cref="Input.MaxGamepads"/> − 1).</summary>
    bool IsConnected(int pad);

    /// <summary>The pad's name as the system gives it.</summary>
    string GetName(int pad);

    bool GetButton(int pad, GamepadButton button);

    /// <summary>The axis as <see cref="GamepadAxis"/> describes it (up positive).</summary>
    float GetAxis(int pad, GamepadAxis axis);
}

/// <summary>A pad whose state is set by hand: for tests, and for scripts that drive the player without hardware.</summary>
public sealed class FakeGamepads : IGamepadSource
{
    private readonly string?[] _names = new string?[Input.MaxGamepads];
    private readonly bool[,] _buttons = new bool[Input.MaxGamepads, Input.GamepadButtonCount];
    private readonly float[,] _axes = new float[Input.MaxGamepads, Input.GamepadAxisCount];

    /// <summary>Plugs a pad into a slot (or unplugs it with null), its buttons released and sticks centred.</summary>
    public void Connect(int pad, string? name)
    {
        Input.CheckPad(pad);
        _names[pad] = name;
        for (var b = 0; b < Input.GamepadButtonCount; b++) _buttons[pad, b] = false;
        for (var a = 0; a < Input.GamepadAxisCount; a++) _axes[pad, a] = 0f;
    }

    public void SetButton(int pad, GamepadButton button, bool pressed)
    {
        Input.CheckPad(pad);
        _buttons[pad, Input.CheckButton(button)] = pressed;
    }

    public void SetAxis(int pad, GamepadAxis axis, float value)
    {
        Input.CheckPad(pad);
        _axes[pad, Input.CheckAxis(axis)] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool IsConnected(int pad) => (uint)pad < Input.MaxGamepads && _names[pad] is not null;

    public string GetName(int pad) => IsConnected(pad) ? _names[pad]! : string.Empty;

    public bool GetButton(int pad, GamepadButton button) => IsConnected(pad) && _buttons[pad, (int)button];

    public float GetAxis(int pad, GamepadAxis axis) => IsConnected(pad) ? _axes[pad, (int)axis] : 0f;
}
