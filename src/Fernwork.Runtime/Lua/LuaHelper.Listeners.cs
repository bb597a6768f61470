using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Lua.Listeners;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    // The script listeners each control event holds, so a new registration can release the old ones.
    private static readonly ConditionalWeakTable<object, List<IDisposable>> s_ControlListeners = new();

    public static void AddTextClickListener(EmojitText text, bool pass, LuaFunction? lf, object? data) =>
        TextClickListener.AddListener(text, pass, lf, data);

    /// <summary>Registers for one UI event type by its code (0..16): a listener component, or an event-trigger entry.</summary>
    public static void AddListener(int type, GameObject go, LuaFunction? lf, object? data)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (type is < 0 or > (int)EventTriggerType.Cancel)
        {
            lf?.Dispose();
            LuaCallbacks.ReleaseUser(data);
            throw new LuaException($"Game.LuaHelper.AddListener: unknown event type {type}");
        }
        switch ((EventTriggerType)type)
        {
            case EventTriggerType.PointerEnter: PointerEnterListener.AddListener(go, lf, data); return;
            case EventTriggerType.PointerExit: PointerExitListener.AddListener(go, lf, data); return;
            case EventTriggerType.PointerDown: PointerDownListener.AddListener(go, lf, data); return;
            case EventTriggerType.PointerUp: PointerUpListener.AddListener(go, lf, data); return;
            case EventTriggerType.PointerClick: PointerClickListener.AddListener(go, lf, data); return;
            case EventTriggerType.Drag: DragListener.AddListener(go, lf, data); return;
            case EventTriggerType.BeginDrag: BeginDragListener.AddListener(go, lf, data); return;
            case EventTriggerType.EndDrag: EndDragListener.AddListener(go, lf, data); return;
        }
        if (lf is null)
        {
            LuaCallbacks.ReleaseUser(data);
            return;
        }
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = (EventTriggerType)type };
        var listener = new ControlListener<BaseEventData>(entry.callback, lf, data, "LuaHelper.AddListener callback",
            static (a, ev, user) =>
            {
                a.Push(user.Owner);
                a.Push(user.Data);
                a.Push(ev);
                return 3;
            }, go);
        entry.callback.AddListener(listener.Call);
        trigger.triggers.Add(entry);
    }

    public static void AddValueChangedListener(InputField input, LuaFunction? lf, object? data) =>
        Replace(input, input.onValueChanged, lf, data, "LuaHelper.AddValueChangedListener callback", PushWithValue<string>);

    public static void AddValueChangedListener(ScrollRect scroll, LuaFunction? lf, object? data) =>
        Replace(scroll, scroll.onValueChanged, lf, data, "LuaHelper.AddValueChangedListener callback", PushWithValue<Vector2>);

    public static void AddValueChangedListener(Dropdown dropdown, LuaFunction? lf, object? data) =>
        Replace(dropdown, dropdown.onValueChanged, lf, data, "LuaHelper.AddValueChangedListener callback", PushWithValue<int>);

    public static void AddValueChangedListener(Slider slider, LuaFunction? lf, object? data) =>
        Replace(slider, slider.onValueChanged, lf, data, "LuaHelper.AddValueChangedListener callback", PushWithValue<float>);

    public static void AddEndEditListener(InputField input, LuaFunction? lf, object? data) =>
        Replace(input, input.onEndEdit, lf, data, "LuaHelper.AddEndEditListener callback", PushWithValue<string>);

    /// <summary>
    /// Like <see cref="AddEndEditListener"/>, but an edit that ended because the selection moved to
    /// another element does not reach the script. Phones submit from their own keyboard: nothing here.
    /// </summary>
    public static void AddSubmitListener(InputField input, LuaFunction? lf, object? data)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Application.isMobilePlatform)
        {
            lf?.Dispose();
            LuaCallbacks.ReleaseUser(data);
            return;
        }
        Replace(input, input.onEndEdit, lf, data, "LuaHelper.AddSubmitListener callback", PushWithValue<string>,
            static () => EventSystem.current is not { alreadySelecting: true });
    }

    public static void AddButtonClickListener(Button btn, LuaFunction? lf, object? data)
    {
        ArgumentNullException.ThrowIfNull(btn);
        var ev = btn.onClick;
        ReleaseListeners(ev);
        ev.RemoveAllListeners();
        if (lf is not { IsAlive: true })
        {
            lf?.Dispose();
            LuaCallbacks.ReleaseUser(data);
            return;
        }
        var listener = new ButtonListener(ev, lf, data, btn);
        s_ControlListeners.GetOrCreateValue(ev).Add(listener);
        ev.AddListener(listener.Call);
    }

    private static int PushWithValue<T>(LuaArgs a, T value, ControlListenerUser user)
    {
        a.Push(user.Owner);
        a.Push(value);
        a.Push(user.Data);
        return 3;
    }

    private static void Replace<T>(Component control, UIEvent<T> ev, LuaFunction? lf, object? data, string where,
        Func<LuaArgs, T, ControlListenerUser, int> push, Func<bool>? guard = null)
    {
        ArgumentNullException.ThrowIfNull(control);
        ReleaseListeners(ev);
        ev.RemoveAllListeners();
        if (lf is not { IsAlive: true })
        {
            lf?.Dispose();
            LuaCallbacks.ReleaseUser(data);
            return;
        }
        var listener = new ControlListener<T>(ev, lf, data, where, push, control, guard);
        s_ControlListeners.GetOrCreateValue(ev).Add(listener);
        ev.AddListener(listener.Call);
    }

    private static void ReleaseListeners(object ev)
    {
        if (!s_ControlListeners.TryGetValue(ev, out var list)) return;
        foreach (var l in list) l.Dispose();
        list.Clear();
    }
}

/// <summary>The control (or object) a control listener reports and the script's user value.</summary>
public readonly record struct ControlListenerUser(object Owner, object? Data);

/// <summary>
/// One script function on a control's value event: called with the control, the value and the user
/// value; returning false takes it off the event (the function itself stays held until replaced).
/// </summary>
public sealed class ControlListener<T>(UIEvent<T> ev, LuaFunction fn, object? data, string where,
    Func<LuaArgs, T, ControlListenerUser, int> push, object owner, Func<bool>? guard = null) : IDisposable
{
    private LuaFunction? _fn = fn;
    private object? _data = data;

    public void Call(T value)
    {
        var f = _fn;
        if (f is not { IsAlive: true } || guard?.Invoke() == false) return;
        var user = new ControlListenerUser(owner, _data);
        if (ListenerCall.Invoke(f, where, a => push(a, value, user)) == ListenerResult.False) ev.RemoveListener(Call);
    }

    public void Dispose()
    {
        _fn?.Dispose();
        _fn = null;
        LuaCallbacks.ReleaseUser(_data);
        _data = null;
    }
}

/// <summary>A script function on a button's click event: called with (button, data).</summary>
public sealed class ButtonListener(UIEvent ev, LuaFunction fn, object? data, Button button) : IDisposable
{
    private LuaFunction? _fn = fn;
    private object? _data = data;

    public void Call()
    {
        var f = _fn;
        if (f is not { IsAlive: true }) return;
        var user = _data;
        var result = ListenerCall.Invoke(f, "LuaHelper.AddButtonClickListener callback", a =>
        {
            a.Push(button);
            a.Push(user);
            return 2;
        });
        if (result == ListenerResult.False) ev.RemoveListener(Call);
    }

    public void Dispose()
    {
        _fn?.Dispose();
        _fn = null;
        LuaCallbacks.ReleaseUser(_data);
        _data = null;
    }
}
