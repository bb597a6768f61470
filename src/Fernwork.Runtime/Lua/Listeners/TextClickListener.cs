using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>
/// Clicks on an emoji rich text: finds the link under the press (the last link group with a rectangle
/// holding the point wins) and calls the Lua function with (text, link id or -1, data, event). A click
/// beside every link is passed on with <see cref="m_Pass"/>; a click on a link never is.
/// </summary>
public sealed class TextClickListener : LuaListener, IPointerClickHandler
{
    public bool m_Pass;
    public bool m_Ingore;
    public EmojitText? m_Text;

    public static void AddListener(EmojitText text, bool pass, LuaFunction? lf, object? data)
    {
        ArgumentNullException.ThrowIfNull(text);
        var l = Ensure<TextClickListener>(text.gameObject);
        l.SetListener(lf, data);
        l.m_Text = text;
        l.m_Pass = pass;
    }

    /// <summary>The id of the link whose rectangles hold <paramref name="local"/> (text-local coordinates), or -1.</summary>
    public static int LinkAt(EmojitText? text, Vector2 local)
    {
        var id = -1;
        if (text is null) return id;
        foreach (var group in text.m_A2Rects)
        {
            foreach (var r in group.m_Rects)
            {
                if (!r.Contains(local)) continue;
                id = group.m_Aid;
                break;
            }
        }
        return id;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_Ingore || eventData.pointerPress != gameObject) return;
        var id = -1;
        if (m_Lf is { IsAlive: true })
        {
            if (transform is RectTransform rt &&
                RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.pressPosition, eventData.pressEventCamera, out var local))
                id = LinkAt(m_Text, local);
            var text = m_Text;
            var data = m_Data;
            var link = id;
            // An error in the function ends the click: it is not passed on.
            if (Dispatch(a =>
            {
                a.Push(text);
                a.Push(link);
                a.Push(data);
                a.Push(eventData);
                return 4;
            }) == ListenerResult.Failed) return;
        }
        if (id == -1 && m_Pass && IsAlive) ClickPassThrough.Pass(gameObject, eventData, on => m_Ingore = on);
    }
}
