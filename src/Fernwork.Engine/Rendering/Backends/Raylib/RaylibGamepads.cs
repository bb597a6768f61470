using Fernwork.Engine.Input;
using RButton = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>The system's gamepads as raylib reads them (its pad database maps each model to one layout).</summary>
internal sealed class RaylibGamepads : IGamepadSource
{
    public bool IsConnected(int pad) => Raylib_cs.Raylib.IsGamepadAvailable(pad);

    public string GetName(int pad) => Raylib_cs.Raylib.GetGamepadName_(pad) ?? string.Empty;

    // Our buttons follow raylib's order after its "unknown" entry.
    public bool GetButton(int pad, GamepadButton button) => Raylib_cs.Raylib.IsGamepadButtonDown(pad, (RButton)((int)button + 1));

    public float GetAxis(int pad, GamepadAxis axis)
    {
        var v = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, (RAxis)(int)axis);
        return axis switch
        {
            // raylib's sticks run down positive; ours up.
            GamepadAxis.LeftY or GamepadAxis.RightY => -v,
            // raylib's triggers run −1 (released) to 1.
            GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => (v + 1f) / 2f,
            _ => v,
        };
    }
}
