using System.Numerics;

namespace Fernwork.Engine.Input;

/// <summary>
/// The mouse as a phone's touch screen: the left button held is finger 0 (began, moved or stationary,
/// ended), and with <see cref="SecondFingerKey"/> held at the press a second finger 1 mirrors it through
/// the screen's centre, so dragging pinches and turns as two fingers do. Real touches win over it.
/// </summary>
public static class MouseTouches
{
    /// <summary>Left Ctrl (raylib key code): hold it while pressing to put down a second finger.</summary>
    public const int SecondFingerKey = 341;

    private static bool s_Down;
    private static bool s_Two;
    private static bool s_EndNext;
    private static Vector2 s_Last;
    private static readonly List<Touch> s_Frame = new(2);

    /// <summary>Builds this frame's touches from the mouse state the host just polled; the screen size places the mirror finger.</summary>
    public static void Emulate(int screenWidth, int screenHeight)
    {
        s_Frame.Clear();
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var delta = s_Down ? p - s_Last : Vector2.Zero;
        TouchPhase? phase = null;
        if (s_EndNext)
        {
            // A click whose press and release fell into one frame: began last frame, ends now.
            s_EndNext = false;
            phase = TouchPhase.Ended;
            s_Down = false;
        }
        else if (Input.GetMouseButtonDown(0))
        {
            s_Down = true;
            s_Two = Input.GetKey(SecondFingerKey);
            phase = TouchPhase.Began;
            delta = Vector2.Zero;
            if (!Input.GetMouseButton(0)) s_EndNext = true;
        }
        else if (s_Down && !Input.GetMouseButton(0))
        {
            s_Down = false;
            phase = TouchPhase.Ended;
        }
        else if (s_Down)
        {
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        s_Last = p;
        if (phase is not { } ph)
        {
            if (Input.touchCount > 0) Input.SetTouches(s_Frame);
            return;
        }
        s_Frame.Add(new Touch(0, p, delta, ph));
        if (s_Two)
        {
            var centre = new Vector2(screenWidth / 2f, screenHeight / 2f);
            s_Frame.Add(new Touch(1, 2f * centre - p, -delta, ph));
        }
        Input.SetTouches(s_Frame);
    }

    public static void Reset()
    {
        s_Down = s_Two = s_EndNext = false;
        s_Frame.Clear();
    }
}
