/*
 * Makes the listener components, LuaBehaviour, LuaHelper and the pointer event records usable from
 * Lua. Register is the entry point: it adds the components and the helper to the Game module, adds
 * the event records to the engine's module, and finally passes Types to LuaTypes so scripts can
 * name a component by its class table or by text. The engine's classes must be in the state first,
 * because the components name Engine.Behaviour as their base. A script can attach a function
 * through a listener's AddListener, or build a PointerEventData and pass it to a click listener
 * itself.
 */
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.Lua.Listeners;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// The listener components, <c>LuaBehaviour</c> and the helper library as scripts see them:
/// Game.PointerClickListener, Game.LuaHelper and the rest, plus the pointer event record they receive.
/// </summary>
public static class ListenerBindings
{
    /// <summary>
    /// Written with its module because the base class lives outside the Game module;
    /// PointerEventData names its base without one, since both event records share a module.
    /// </summary>
    private const string Behaviour = "Engine.Behaviour";

    public static void Register(LuaState lua)
    {
        // GameBindings registers into the module of this same name, so scripts reach both sets of
        // classes through one table.
        var m = lua.Module(GameBindings.ModuleName);
        // The type argument, the script name and the AddListener method must belong to the same
        // class. The AddListener methods share one signature, so the compiler accepts a mixed-up
        // pair, and a script would then run another listener's AddListener under this name.
        Listener<PointerEnterListener>(m, "PointerEnterListener", PointerEnterListener.AddListener).End();
        Listener<PointerExitListener>(m, "PointerExitListener", PointerExitListener.AddListener).End();
        Listener<PointerDownListener>(m, "PointerDownListener", PointerDownListener.AddListener).End();
        Listener<PointerUpListener>(m, "PointerUpListener", PointerUpListener.AddListener).End();
        Listener<DragListener>(m, "DragListener", DragListener.AddListener).End();
        Listener<BeginDragListener>(m, "BeginDragListener", BeginDragListener.AddListener).End();
        Listener<EndDragListener>(m, "EndDragListener", EndDragListener.AddListener).End();
        // Listener returns a builder that is still open, so the members only this class needs are
        // chained on before End. OnPointerClick is bound so a script can deliver a click with an
        // event record it built.
        Listener<PointerClickListener>(m, "PointerClickListener", PointerClickListener.AddListener)
            .Method<PointerEventData>("OnPointerClick", (l, e) => l.OnPointerClick(e))
            .Variable("m_Pass", l => l.m_Pass, (l, v) => l.m_Pass = v)
            .End();
        // Registered by hand because its AddListener takes an EmojitText and a bool, which does
        // not fit the delegate Listener<T> expects. The m_Lf and m_Data setters repeat the rule
        // used there: both go through SetListener and pass the other value along unchanged.
        m.Class<TextClickListener>("TextClickListener", Behaviour)
            .Function<EmojitText, bool, LuaFunction?, object?>("AddListener", TextClickListener.AddListener)
            .Method<PointerEventData>("OnPointerClick", (l, e) => l.OnPointerClick(e))
            .Variable("m_Lf", l => l.m_Lf, (l, v) => l.SetListener(v, l.m_Data))
            .Variable("m_Data", l => l.m_Data, (l, v) => l.SetListener(l.m_Lf, v))
            .Variable("m_Pass", l => l.m_Pass, (l, v) => l.m_Pass = v)
            .Variable("m_Text", l => l.m_Text, (l, v) => l.m_Text = v)
            .End();
        // AddClick and RemoveClick declare their object, and AddClick its function, as nullable,
        // so a missing one is passed on and LuaBehaviour decides what it means.
        m.Class<LuaBehaviour>("LuaBehaviour", Behaviour)
            .Method<GameObject?, LuaFunction?>("AddClick", (b, go, fn) => b.AddClick(go, fn))
            .Method<GameObject?>("RemoveClick", (b, go) => b.RemoveClick(go))
            .Method("ClearClick", b => b.ClearClick())
            .Method("OnClick", b => b.OnClick())
            .Method<GameObject>("OnClickEvent", (b, go) => b.OnClickEvent(go))
            .End();
        RegisterHelper(m);
        // The event records go into the engine's module, not Game, so a script creates one through
        // that module's PointerEventData.
        RegisterEventData(lua.Module(EngineBindings.ModuleName));

        // Must follow the class registrations: LuaTypes.Add evaluates "return
        // Game.PointerClickListener" and writes the type name into the table it gets back, so the
        // class table has to exist by then.
        foreach (var (name, type) in Types) LuaTypes.Add(lua, GameBindings.ModuleName, name, type);
    }

    /// <summary>
    /// A name here must equal the one its class is registered under, because the table is looked up
    /// by it. A new listener needs an entry as well as a registration; without it, its class table
    /// carries no type name and LuaTypes.Require rejects the table. LuaHelper and the event records
    /// have no entry.
    /// </summary>
    private static readonly (string Name, Type Type)[] Types =
    [
        ("PointerEnterListener", typeof(PointerEnterListener)), ("PointerExitListener", typeof(PointerExitListener)),
        ("PointerDownListener", typeof(PointerDownListener)), ("PointerUpListener", typeof(PointerUpListener)),
        ("PointerClickListener", typeof(PointerClickListener)), ("DragListener", typeof(DragListener)),
        ("BeginDragListener", typeof(BeginDragListener)), ("EndDragListener", typeof(EndDragListener)),
        ("TextClickListener", typeof(TextClickListener)), ("LuaBehaviour", typeof(LuaBehaviour)),
    ];

    /// <summary>
    /// Registers what the plain listeners share and leaves the builder open, so the caller has to
    /// finish with End. Setting m_Lf or m_Data goes through SetListener with the current value of
    /// the other, which keeps the pair together: with function f and data 5, assigning 7 to m_Data
    /// calls SetListener(f, 7).
    /// </summary>
    private static ClassBuilder<T> Listener<T>(LuaModule m, string name, Action<GameObject, LuaFunction?, object?> add) where T : LuaListener =>
        m.Class<T>(name, Behaviour)
            .Function("AddListener", add)
            .Variable("m_Lf", l => l.m_Lf, (l, v) => l.SetListener(v, l.m_Data))
            .Variable("m_Data", l => l.m_Data, (l, v) => l.SetListener(l.m_Lf, v));

    /// <summary>
    /// Binds LuaHelper as a static class, so scripts call its functions without an object.
    /// StringArrayToList and OptionDataArrayToList take object so that either a Lua list table or a
    /// C# array is accepted; LuaValues.ToArray converts the argument first and releases the table.
    /// </summary>
    private static void RegisterHelper(LuaModule m)
    {
        // Prefix for the member name in conversion errors. A string passed to StringArrayToList
        // gives "Game.LuaHelper.StringArrayToList: a list table or String[] expected, got String".
        const string name = "Game.LuaHelper.";
        // AddValueChangedListener is registered once per control type and argument count, all
        // under one script name. The explicit type arguments are what tell those entries apart, so
        // a new control type needs its own pair.
        m.StaticClass("LuaHelper")
            .Function<RectTransform, System.Numerics.Vector4>("GetWorldCorners", LuaHelper.GetWorldCorners)
            .Function<string, string?>("GetConfig", LuaHelper.GetConfig)
            .Function<byte[]?, byte[]?>("Buffer2Bytes", LuaHelper.Buffer2Bytes)
            .Function<byte[]?, byte[]?>("Bytes2Buffer", LuaHelper.Bytes2Buffer)
            .Function("IsTestEditor", LuaHelper.IsTestEditor)
            .Function<Texture2D, int, byte[]>("Texture2Bytes", LuaHelper.Texture2Bytes)
            .Function<byte[]?, Texture2D>("Bytes2Texture", LuaHelper.Bytes2Texture)
            .Function<RectTransform, System.Numerics.Vector4>("GetLocalCorners", LuaHelper.GetLocalCorners)
            .Function<GameObject, GameObject?[]?>("GetObjectList", LuaHelper.GetObjectList)
            .Function<object?, List<string>>("StringArrayToList", a => LuaHelper.StringArrayToList(LuaValues.ToArray<string>(a, name + "StringArrayToList")))
            .Function<object?, object?, List<Dropdown.OptionData>>("OptionDataArrayToList", (t, s) =>
                LuaHelper.OptionDataArrayToList(LuaValues.ToArray<string>(t, name + "OptionDataArrayToList"), LuaValues.ToArray<Sprite?>(s, name + "OptionDataArrayToList")))
            .Function<string?, string?, int>("ComparePinyin", LuaHelper.ComparePinyin)
            .Function<InputField, LuaFunction?, object?>("AddValueChangedListener", LuaHelper.AddValueChangedListener)
            .Function<ScrollRect, LuaFunction?, object?>("AddValueChangedListener", LuaHelper.AddValueChangedListener)
            .Function<Dropdown, LuaFunction?, object?>("AddValueChangedListener", LuaHelper.AddValueChangedListener)
            .Function<Slider, LuaFunction?, object?>("AddValueChangedListener", LuaHelper.AddValueChangedListener)
            // Without the user value, as the registrations with one signature take it (it is then nil).
            .Function<InputField, LuaFunction?>("AddValueChangedListener", (c, f) => LuaHelper.AddValueChangedListener(c, f, null))
            .Function<ScrollRect, LuaFunction?>("AddValueChangedListener", (c, f) => LuaHelper.AddValueChangedListener(c, f, null))
            .Function<Dropdown, LuaFunction?>("AddValueChangedListener", (c, f) => LuaHelper.AddValueChangedListener(c, f, null))
            .Function<Slider, LuaFunction?>("AddValueChangedListener", (c, f) => LuaHelper.AddValueChangedListener(c, f, null))
            .Function<Button, LuaFunction?, object?>("AddButtonClickListener", LuaHelper.AddButtonClickListener)
            .Function<InputField, LuaFunction?, object?>("AddEndEditListener", LuaHelper.AddEndEditListener)
            .Function<EmojitText, bool, LuaFunction?, object?>("AddTextClickListener", LuaHelper.AddTextClickListener)
            .Function<InputField, LuaFunction?, object?>("AddSubmitListener", LuaHelper.AddSubmitListener)
            .Function<string?>("CopyToShear", LuaHelper.CopyToShear)
            .Function("GC", LuaHelper.GC)
            .Function("GetLuaMapCnt", LuaHelper.GetLuaMapCnt)
            .Function<int, GameObject, LuaFunction?, object?>("AddListener", LuaHelper.AddListener)
            .Function<GameObject, GameObject>("CopyUobj", LuaHelper.CopyUobj)
            .Function<string?>("PrintError", LuaHelper.PrintError)
            .Function<GameObject, bool>("SetGrey", LuaHelper.SetGrey)
            .Function("CloseUpdateView", LuaHelper.CloseUpdateView)
            .Function<GameObject, Transform?, int>("RecycleEffect", LuaHelper.RecycleEffect)
            .Function<GameObject>("StopAllParticles", LuaHelper.StopAllParticles)
            .Function<string?>("ClearDir", LuaHelper.ClearDir)
            .Function("StartHotupdate", LuaHelper.StartHotupdate)
            .Function("UpdateAllFileModify", LuaHelper.UpdateAllFileModify)
            .End();
    }

    /// <summary>The event records listener functions receive; a script builds one to hand a click to a listener itself.</summary>
    private static void RegisterEventData(LuaModule m)
    {
        // Registered before PointerEventData, which names it as its base. Scripts can read used
        // but change it only through Use, and no constructor is bound at this level.
        m.Class<BaseEventData>("BaseEventData")
            .ReadOnly("used", e => e.used)
            .Method("Use", e => e.Use())
            .ReadOnly("selectedObject", e => e.selectedObject)
            .End();
        // EventSystem.current is read on each New call, not once at registration. Only position,
        // pressPosition and pointerPress can be set from a script; the other fields of a record
        // built there keep what the constructor gave them.
        m.Class<PointerEventData>("PointerEventData", "BaseEventData")
            .New(() => new PointerEventData(EventSystem.current))
            .ReadOnly("pointerId", e => e.pointerId)
            .Variable("position", e => e.position, (e, v) => e.position = v)
            .ReadOnly("delta", e => e.delta)
            .Variable("pressPosition", e => e.pressPosition, (e, v) => e.pressPosition = v)
            .ReadOnly("scrollDelta", e => e.scrollDelta)
            .ReadOnly("button", e => e.button)
            .ReadOnly("clickCount", e => e.clickCount)
            .ReadOnly("dragging", e => e.dragging)
            .ReadOnly("pointerEnter", e => e.pointerEnter)
            .Variable("pointerPress", e => e.pointerPress, (e, v) => e.pointerPress = v)
            .ReadOnly("pointerDrag", e => e.pointerDrag)
            .ReadOnly("pressEventCamera", e => e.pressEventCamera)
            .ReadOnly("enterEventCamera", e => e.enterEventCamera)
            .End();
    }
}
