using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>What every UI event carries; <see cref="used"/> lets a handler mark it consumed.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? eventSystem { get; } = eventSystem;

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value);
    }
}

public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One pointer (the mouse, or a finger): where it is, what it pressed, entered and drags.</summary>
public class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (its press or click handler), or null.</summary>
    public GameObject? pointerPress { get; set; }

    public GameObject? lastPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>One hit of a raycast through the UI.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public GraphicRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && gameObject is not null && gameObject.IsAlive;
}
