using System.Numerics;

namespace Fernwork.Engine.UI;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Called every frame on the selected object, before navigation keys are handled; <see cref="BaseEventData.Use"/> keeps them from it.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation step (arrow keys) sent to the selected object.</summary>
public class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>Key numbers of the input state, as the window reports them.</summary>
public static class UIKeys
{
    public const int Space = 32;
    public const int A = 65;
    public const int C = 67;
    public const int V = 86;
    public const int X = 88;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Delete = 261;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int Home = 268;
    public const int End = 269;
    public const int KeypadEnter = 335;
    public const int LeftShift = 340;
    public const int LeftControl = 341;
    public const int RightShift = 344;
    public const int RightControl = 345;

    public static bool Shift => Input.Input.GetKey(LeftShift) || Input.Input.GetKey(RightShift);

    public static bool Control => Input.Input.GetKey(LeftControl) || Input.Input.GetKey(RightControl);
}
