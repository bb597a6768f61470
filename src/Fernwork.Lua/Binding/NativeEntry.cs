using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwork.Lua.Native;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Binding;

/// <summary>One candidate signature of a bound function; typed subclasses read and push without delegates in between.</summary>
internal abstract unsafe class Overload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, int results)
{
    public int Arity { get; } = arity;
    /// <summary>Fixed result count (0 or 1), or -1 when the body decides.</summary>
    public int Results { get; } = results;

    /// <summary>The count of number arguments when the trampoline reads the arguments itself (after self, before a
    /// struct), and pushes a number, boolean or struct result; -1 when the body reads its arguments from the stack.</summary>
    public int Numbers { get; private init; } = -1;
    public NumberResult NumberResult { get; private init; }

    /// <summary>Whether argument 1 is the object an instance member is called on, handed over as its slot.</summary>
    public bool Self { get; private init; }

    /// <summary>The struct read from the last argument, and the struct result, when the trampoline reads or builds them.</summary>
    public IStructShape? ArgShape { get; private init; }
    public IStructShape? ResultShape { get; private init; }

    /// <summary>What <see cref="InvokeNumbers"/> returns when the values it was given do not fit (a dead or foreign
    /// object): the call then goes the general way, which reads the stack and reports why.</summary>
    public const int NotHandled = -2;

    /// <summary>The shape of a static function taking <paramref name="parameters"/> and returning <paramref name="result"/> (null: nothing).</summary>
    protected Overload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, int results, Type[] parameters, Type? result)
        : this(arity, checks, results)
    {
        if (parameters.Length > MaxNumbers || !Array.TrueForAll(parameters, LuaMarshal.IsNumber)) return;
        NumberResult = result is null ? NumberResult.None
            : LuaMarshal.IsNumber(result) ? NumberResult.Number
            : result == typeof(bool) ? NumberResult.Boolean
            : NumberResult.NotNumber;
        if (NumberResult != NumberResult.NotNumber) Numbers = parameters.Length;
    }

    /// <summary>
    /// The shape of an instance member (a method, or a variable's getter or setter): self, then numbers and at most
    /// one registered struct as the last argument; any result (a number, a boolean or a registered struct crosses as
    /// values, anything else the body pushes itself).
    /// </summary>
    protected Overload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, int results, bool self, Type[] parameters, Type? result)
        : this(arity, checks, results)
    {
        var numbers = parameters.Length;
        IStructShape? argShape = null;
        if (numbers > 0 && !LuaMarshal.IsNumber(parameters[^1]))
        {
            argShape = StructShapes.Of(parameters[^1]);
            if (argShape is null) return;
            numbers--;
        }
        if (numbers > MaxNumbers || !Array.TrueForAll(parameters[..numbers], LuaMarshal.IsNumber)) return;
        var resultShape = result is null || result.IsEnum ? null : StructShapes.Of(result);
        NumberResult = result is null ? NumberResult.None
            : LuaMarshal.IsNumber(result) ? NumberResult.Number
            : result == typeof(bool) ? NumberResult.Boolean
            : resultShape is not null ? NumberResult.Struct
            : NumberResult.Pushed;
        Self = self;
        ArgShape = argShape;
        ResultShape = resultShape;
        Numbers = numbers;
    }

    /// <summary>FW_MAX_NUMBERS in trampoline.c.</summary>
    private const int MaxNumbers = 4;

    /// <summary>
    /// A struct result given back as its fields, one number each, for a Lua function of the bridge to build the
    /// table (a variable's getter); null when the result is pushed whole.
    /// </summary>
    public IStructShape? FieldsResult { get; protected init; }

    /// <summary>A struct argument taken as its fields, one number each, read from the table by a Lua function of the
    /// bridge (a variable's setter); null when the trampoline or the body reads the table.</summary>
    public IStructShape? FieldsArg { get; protected init; }

    public abstract int Invoke(LuaArgs a);

    /// <summary>
    /// The body, given its arguments as the trampoline read them (self's slot, the numbers, a struct's fields);
    /// writes a number, boolean or struct result to <paramref name="result"/> (or pushes any other result itself)
    /// and returns the result count, or <see cref="NotHandled"/>.
    /// </summary>
    public virtual int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result) => throw new InvalidOperationException("not a function of numbers");

    public bool Accepts(LuaState s, IntPtr L, int count)
    {
        if (count != Arity) return false;
        for (var i = 0; i < checks.Length; i++)
            if (!checks[i](s, L, i + 1)) return false;
        return true;
    }
}

/// <summary>What a function of numbers returns, as the trampoline pushes it (FW_RESULT_* in trampoline.c).</summary>
internal enum NumberResult { None = 0, Number = 1, Boolean = 2, Struct = 3, Pushed = 4, Fields = 5, NotNumber = 6 }

/// <summary>Reads and writes the values the trampoline hands over for a member of that shape.</summary>
internal static unsafe class MemberValues
{
    /// <summary>The object behind the slot in args[0] when it is alive and of the member's class; null sends the call the general way.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static TSelf? Self<TSelf>(LuaState s, double* args) where TSelf : class => s.LiveObjectAt((long)args[0]) as TSelf;

    /// <summary>The argument at args[k] (a number, or a struct's fields), moving k past it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T Arg<T>(double* args, ref int k)
    {
        if (typeof(T).IsValueType && LuaStruct<T>.Codec is { } codec && !LuaMarshal.IsNumberType<T>())
        {
            var v = codec.FromValues(args + k);
            k += codec.FieldCount;
            return v;
        }
        return LuaMarshal.FromNumber<T>(args[k++]);
    }

    /// <summary>Writes a number, boolean or struct result for the trampoline to push; pushes anything else here.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Result<T>(LuaState s, IntPtr L, Overload o, T value, double* result)
    {
        switch (o.NumberResult)
        {
            case NumberResult.Number:
            case NumberResult.Boolean:
                *result = LuaMarshal.ToNumber(value);
                return 1;
            case NumberResult.Struct:
                LuaStruct<T>.Codec!.ToValues(value, result);
                return 1;
            default:
                LuaMarshal.Push(s, L, value);
                return 1;
        }
    }
}

/// <summary>A body that reads its own arguments.</summary>
internal sealed class CallbackOverload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, LuaCallback body, int results = -1)
    : Overload(arity, checks, results)
{
    public CallbackOverload(LuaCallback body) : this(-1, [], body) { }

    public override int Invoke(LuaArgs a)
    {
        var n = body(a);
        // Claiming more results than were pushed would make LuaJIT read outside the frame.
        if (n < 0 || n > a.Top) throw new LuaException($"returned {n} results but pushed {a.Top}");
        return n;
    }
}

/// <summary>
/// A managed function reachable from Lua. Every such function is the same C entry point with the
/// entry's number as its upvalue. With the bridge's C library that entry point is its trampoline: the
/// managed side reports a failure (-1, the message on the stack) and the trampoline raises it once the
/// managed frame has returned. Without it, the managed entry itself is pushed and returns a failure
/// marker plus message, which a Lua-side wrapper raises with <c>error</c>. Lua errors are never raised
/// from a managed frame: LuaJIT cannot unwind through one.
/// </summary>
internal sealed unsafe class NativeEntry
{
    private static NativeEntry?[] s_entries = new NativeEntry?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;
    private static readonly Lock s_gate = new();

    private readonly List<Overload> _overloads = [];

    private NativeEntry(LuaState state, string name)
    {
        State = state;
        Name = name;
    }

    // What the trampoline's closures point at (struct fw_bound in trampoline.c): the number, the state's
    // memory-limit record, so the C side lifts the limit around the managed call itself, and the shape of a
    // function of numbers, whose arguments and result the C side reads and pushes. Freed with the entry.
    [StructLayout(LayoutKind.Sequential)]
    private struct BoundRecord
    {
        public nint Id;
        public void* Alloc;
        public int Numbers;
        public int Result;
        public int Self;
        public int ArgFields;
        public int ResultFields;
        public int Reserved;
    }

    private BoundRecord* _record;

    public LuaState State { get; }
    public string Name { get; }
    public int Id { get; private set; }
    public IReadOnlyList<Overload> Overloads => _overloads;

    /// <summary>The managed entry pushed as a C function when the bridge's C library is not in use.</summary>
    public static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Enter;

    /// <summary>What the C trampoline calls with the entry's number.</summary>
    public static IntPtr TrampolineTarget => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, nint, int>)&Call;

    /// <summary>What the C trampoline calls for a function of numbers, with the arguments it has read.</summary>
    public static IntPtr NumbersTarget => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, nint, double*, double*, int>)&CallNumbers;

    public static NativeEntry Create(LuaState state, string name)
    {
        var e = new NativeEntry(state, name);
        lock (s_gate)
        {
            var id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_entries.Length)
            {
                var grown = new NativeEntry?[s_entries.Length * 2];
                s_entries.CopyTo(grown, 0);
                Volatile.Write(ref s_entries, grown);
            }
            s_entries[id] = e;
            e.Id = id;
        }
        if (state.UsesTrampoline)
        {
            e._record = (BoundRecord*)NativeMemory.Alloc((nuint)sizeof(BoundRecord));
            *e._record = new BoundRecord { Id = e.Id, Alloc = state.Alloc, Numbers = -1 };
        }
        return e;
    }

    public static void Free(NativeEntry e)
    {
        lock (s_gate)
        {
            if (e.Id <= 0 || s_entries[e.Id] != e) return;
            s_entries[e.Id] = null;
            s_free.Push(e.Id);
            e.Id = 0;
        }
        NativeMemory.Free(e._record);
        e._record = null;
    }

    public void Add(Overload o)
    {
        _overloads.Add(o);
        _single = _overloads.Count == 1 ? o : null;
        // Only a lone overload of numbers is read in C; overload choice stays here.
        if (_record is not null)
        {
            _record->Numbers = _single?.Numbers ?? -1;
            _record->Result = (int)(_single is { FieldsResult: not null } ? NumberResult.Fields : _single?.NumberResult ?? NumberResult.None);
            _record->Self = _single?.Self == true ? 1 : 0;
            _record->ArgFields = _single?.ArgShape?.FieldCount ?? 0;
            _record->ResultFields = _single?.ResultShape?.FieldCount ?? 0;
        }
    }

    private Overload? _single;

    /// <summary>Pushes the C closure for this entry: the managed entry itself, which returns failures marked.</summary>
    public void PushClosure(IntPtr L)
    {
        lua_pushlightuserdata(L, (void*)Id);
        lua_pushcclosure(L, EntryPoint, 1);
    }

    /// <summary>Pushes the trampoline closure, which raises failures itself: the function scripts call.</summary>
    public void PushRaisingClosure(IntPtr L)
    {
        lua_pushlightuserdata(L, _record);
        lua_pushcclosure(L, BridgeNative.Enter, 1 + PushShapes(L));
    }

    // The shape tables of the struct argument and result that the trampoline reads and builds (upvalues after the
    // record and marker); only a lone overload has them.
    private int PushShapes(IntPtr L)
    {
        var n = 0;
        if (_single?.Numbers >= 0)
        {
            if (_single.ArgShape is { } arg) { lua_rawgeti(L, LUA_REGISTRYINDEX, State.ShapeRef(L, arg)); n++; }
            if (_single.ResultShape is { } result && _single.FieldsResult is null) { lua_rawgeti(L, LUA_REGISTRYINDEX, State.ShapeRef(L, result)); n++; }
        }
        return n;
    }

    /// <summary>Pushes the trampoline closure that returns failures as (marker, message), as <see cref="PushClosure"/> does.</summary>
    public void PushMarkedClosure(IntPtr L)
    {
        lua_pushlightuserdata(L, _record);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.MarkerRef);
        lua_pushcclosure(L, BridgeNative.EnterMarked, 2 + PushShapes(L));
    }

    /// <summary>The live entry with this number, or null (freed, or a number never handed out).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static NativeEntry? Find(nint id)
    {
        var entries = Volatile.Read(ref s_entries);
        return (nuint)id < (nuint)entries.Length ? entries[id] : null;
    }

    // What the trampoline calls. Full optimisation from the first call: the entry point is on every Lua -> C#
    // call. The common case (one overload) runs here; overload choice is out of line, which keeps this frame
    // small. Returns the result count, or -1 with the message as the only value on the stack.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Call(IntPtr L, nint id)
    {
        var entry = Find(id);
        if (entry is null) return Fail(L, "bound function is no longer available");
        // The trampoline has already lifted the memory limit for this call: only the overload choice is left.
        var single = entry._single;
        if (single is null) return entry.EnterGeneral(L);
        try
        {
            return single.Invoke(new LuaArgs(L, entry.State));
        }
        catch (Exception ex)
        {
            return Fail(L, entry.Describe(ex));
        }
    }

    // A function of numbers whose arguments the trampoline has read (every one a number). Anything
    // else that reaches here (an entry that gained an overload) goes the general way: its arguments are
    // still on the stack.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CallNumbers(IntPtr L, nint id, double* args, double* result)
    {
        var entry = Find(id);
        if (entry is null) return Fail(L, "bound function is no longer available");
        var single = entry._single;
        if (single is null || single.Numbers < 0) return entry.EnterGeneral(L);
        try
        {
            var n = single.InvokeNumbers(entry.State, L, args, result);
            return n == Overload.NotHandled ? entry.EnterGeneral(L) : n;
        }
        catch (Exception ex)
        {
            return Fail(L, entry.Describe(ex));
        }
    }

    // The Lua-wrapper path, where the closure is this function and failures go back marked. The common case
    // is one overload with no memory limit in force; under a limit, EnterGeneral switches allocators.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Enter(IntPtr L)
    {
        var id = (nint)lua_touserdata(L, lua_upvalueindex(1));
        var entry = Find(id);
        if (entry is null) return Marked(L, null, Fail(L, "bound function is no longer available"));
        var single = entry._single;
        var alloc = entry.State.Alloc;
        if (single is null || alloc == null || alloc->LuaRunning != 0) return Marked(L, entry, entry.EnterGeneral(L));
        try
        {
            return single.Invoke(new LuaArgs(L, entry.State));
        }
        catch (Exception ex)
        {
            return Marked(L, entry, Fail(L, entry.Describe(ex)));
        }
    }

    // Overload choice, and the memory limit lifted while C# runs (on the wrapper path, where the managed
    // entry is the C function): an allocation that failed here would unwind through this frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int EnterGeneral(IntPtr L)
    {
        var alloc = State.Alloc;
        var limited = LuaState.LeaveLua(alloc, L);
        try
        {
            return Invoke(L);
        }
        catch (Exception ex)
        {
            return Fail(L, Describe(ex));
        }
        finally
        {
            if (limited) LuaState.ReturnToLua(alloc, L);
        }
    }

    private int Invoke(IntPtr L)
    {
        var args = new LuaArgs(L, State);
        if (_single is not null) return _single.Invoke(args);
        var count = lua_gettop(L);
        foreach (var o in _overloads)
            if (o.Accepts(State, L, count)) return o.Invoke(args);
        throw new LuaException($"invalid arguments to method: {Name}");
    }

    private string Describe(Exception ex) => ex switch
    {
        LuaArgumentException a => $"bad argument #{a.Index} to '{Name}' ({a.Message})",
        LuaDeadObjectException => $"attempt to access {Name} through a destroyed object",
        LuaScriptException s => s.LuaMessage,
        LuaException l => l.Message,
        _ => $"{Name}: {ex.GetType().Name}: {ex.Message}",
    };

    /// <summary>Leaves the message as the only value on the stack and reports failure (-1).</summary>
    private static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_settop(L, 0);
            LuaMarshal.PushString(L, message);
            return -1;
        }
        catch
        {
            // Nothing may escape into LuaJIT; a failure here only loses the message text.
            return 0;
        }
    }

    /// <summary>
    /// Wrapper path: a failure (-1, the message alone on the stack) becomes (marker, message) for the Lua
    /// wrapper to raise; nil instead of the marker when the state is gone.
    /// </summary>
    private static int Marked(IntPtr L, NativeEntry? entry, int results)
    {
        if (results >= 0) return results;
        if (entry is null || entry.State.IsDisposed) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, entry.State.MarkerRef);
        lua_insert(L, -2);
        return 2;
    }
}
