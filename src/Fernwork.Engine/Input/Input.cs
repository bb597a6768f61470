using System.Numerics;

namespace Fernwork.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A mouse button going down or up, in the order it happened within the frame.</summary>
public readonly record struct ButtonTransition(int button, bool pressed);

/// <summary>One finger on the screen, in screen pixels from the lower-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// The input state of the current frame: mouse, touches, keys and gamepads. The frame host writes it
/// before the frame runs; tests write it directly to simulate a player.
/// </summary>
public static partial class Input
{
    private static readonly List<Touch> s_Touches = new();
    private static readonly HashSet<int> s_Keys = new();
    private static readonly HashSet<int> s_KeysDown = new();
    private static readonly bool[] s_Buttons = new bool[3];
    private static readonly bool[] s_ButtonsDown = new bool[3];
    private static readonly bool[] s_ButtonsUp = new bool[3];
    private static readonly List<ButtonTransition> s_Transitions = new();

    /// <summary>Mouse position in screen pixels from the lower-left corner; z is 0.</summary>
    public static Vector3 mousePosition { get; set; }

    /// <summary>Files dropped onto the window, raised on the main thread with their full paths.</summary>
    public static event Action<string[]>? filesDropped;

    public static void DropFiles(string[] paths)
    {
        if (paths.Length > 0) filesDropped?.Invoke(paths);
    }

    public static Vector2 mouseScrollDelta { get; set; }

    public static int touchCount => s_Touches.Count;

    public static bool touchSupported { get; set; }

    public static Touch GetTouch(int index) => s_Touches[index];

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_Buttons[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_ButtonsDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && s_ButtonsUp[button];

    /// <summary>
    /// Every button press and release of this frame in order, so a click whose press and release both
    /// fall within one frame still reaches its handlers as down, up, click.
    /// </summary>
    public static IReadOnlyList<ButtonTransition> mouseButtonTransitions => s_Transitions;

    public static bool GetKey(int key) => s_Keys.Contains(key);

    public static bool GetKeyDown(int key) => s_KeysDown.Contains(key);

    /// <summary>Text typed during this frame.</summary>
    public static string inputString { get; set; } = string.Empty;

    /// <summary>Starts a new frame of input: the down/up edges of the last frame are forgotten.</summary>
    public static void BeginFrame()
    {
        Array.Clear(s_ButtonsDown);
        Array.Clear(s_ButtonsUp);
        s_Transitions.Clear();
        s_KeysDown.Clear();
        inputString = string.Empty;
        mouseScrollDelta = Vector2.Zero;
    }

    public static void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= 3 || s_Buttons[button] == pressed) return;
        if (pressed) s_ButtonsDown[button] = true;
        else s_ButtonsUp[button] = true;
        s_Buttons[button] = pressed;
        s_Transitions.Add(new ButtonTransition(button, pressed));
    }

    public static void SetKey(int key, bool pressed)
    {
        if (pressed && s_Keys.Add(key)) s_KeysDown.Add(key);
        if (!pressed) s_Keys.Remove(key);
    }

    public static void SetTouches(IEnumerable<Touch> touches)
    {
        s_Touches.Clear();
        s_Touches.AddRange(touches);
    }

    public static void Reset()
    {
        s_Touches.Clear();
        s_Keys.Clear();
        BeginFrame();
        Array.Clear(s_Buttons);
        mousePosition = Vector3.Zero;
        MouseTouches.Reset();
        ResetGamepads();
    }
}
