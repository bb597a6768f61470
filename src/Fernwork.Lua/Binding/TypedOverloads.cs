// Typed bodies of bound functions (generated for 0 to 4 arguments): one virtual call, then the
// host's delegate with arguments read straight off the Lua stack. Static functions of numbers also
// take their arguments as read by the trampoline (InvokeNumbers).
namespace Fernwork.Lua.Binding;

internal sealed unsafe class StaticAction0(Action fn) : Overload(0, [], 0, [], null)
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        fn();
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn();
        return 0;
    }
}

internal sealed unsafe class StaticFunc0<TResult>(Func<TResult> fn) : Overload(0, [], 1, [], typeof(TResult))
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        *result = LuaMarshal.ToNumber(fn());
        return 1;
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn());
        return 1;
    }
}

internal sealed unsafe class MethodAction0<TSelf>(string className, Action<TSelf> fn) : Overload(1, [SelfReader.Accepts<TSelf>], 0, true, [], null) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        fn(self);
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(SelfReader.Read<TSelf>(a, className));
        return 0;
    }
}

internal sealed unsafe class MethodFunc0<TSelf, TResult>(string className, Func<TSelf, TResult> fn) : Overload(1, [SelfReader.Accepts<TSelf>], 1, true, [], typeof(TResult)) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        return MemberValues.Result(s, L, this, fn(self), result);
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(SelfReader.Read<TSelf>(a, className)));
        return 1;
    }
}

internal sealed unsafe class StaticAction1<T1>(Action<T1> fn) : Overload(1, [LuaMarshal.Accepts<T1>], 0, [typeof(T1)], null)
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        fn(LuaMarshal.FromNumber<T1>(args[0]));
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(a.Get<T1>(1));
        return 0;
    }
}

internal sealed unsafe class StaticFunc1<T1, TResult>(Func<T1, TResult> fn) : Overload(1, [LuaMarshal.Accepts<T1>], 1, [typeof(T1)], typeof(TResult))
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        *result = LuaMarshal.ToNumber(fn(LuaMarshal.FromNumber<T1>(args[0])));
        return 1;
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(a.Get<T1>(1)));
        return 1;
    }
}

internal sealed unsafe class MethodAction1<TSelf, T1>(string className, Action<TSelf, T1> fn) : Overload(2, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>], 0, true, [typeof(T1)], null) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        fn(self, a1);
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2));
        return 0;
    }
}

internal sealed unsafe class MethodFunc1<TSelf, T1, TResult>(string className, Func<TSelf, T1, TResult> fn) : Overload(2, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>], 1, true, [typeof(T1)], typeof(TResult)) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        return MemberValues.Result(s, L, this, fn(self, a1), result);
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2)));
        return 1;
    }
}

internal sealed unsafe class StaticAction2<T1, T2>(Action<T1, T2> fn) : Overload(2, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>], 0, [typeof(T1), typeof(T2)], null)
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1]));
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(a.Get<T1>(1), a.Get<T2>(2));
        return 0;
    }
}

internal sealed unsafe class StaticFunc2<T1, T2, TResult>(Func<T1, T2, TResult> fn) : Overload(2, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>], 1, [typeof(T1), typeof(T2)], typeof(TResult))
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        *result = LuaMarshal.ToNumber(fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1])));
        return 1;
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(a.Get<T1>(1), a.Get<T2>(2)));
        return 1;
    }
}

internal sealed unsafe class MethodAction2<TSelf, T1, T2>(string className, Action<TSelf, T1, T2> fn) : Overload(3, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>], 0, true, [typeof(T1), typeof(T2)], null) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        fn(self, a1, a2);
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3));
        return 0;
    }
}

internal sealed unsafe class MethodFunc2<TSelf, T1, T2, TResult>(string className, Func<TSelf, T1, T2, TResult> fn) : Overload(3, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>], 1, true, [typeof(T1), typeof(T2)], typeof(TResult)) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        return MemberValues.Result(s, L, this, fn(self, a1, a2), result);
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3)));
        return 1;
    }
}

internal sealed unsafe class StaticAction3<T1, T2, T3>(Action<T1, T2, T3> fn) : Overload(3, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>], 0, [typeof(T1), typeof(T2), typeof(T3)], null)
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1]), LuaMarshal.FromNumber<T3>(args[2]));
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(a.Get<T1>(1), a.Get<T2>(2), a.Get<T3>(3));
        return 0;
    }
}

internal sealed unsafe class StaticFunc3<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> fn) : Overload(3, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>], 1, [typeof(T1), typeof(T2), typeof(T3)], typeof(TResult))
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        *result = LuaMarshal.ToNumber(fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1]), LuaMarshal.FromNumber<T3>(args[2])));
        return 1;
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(a.Get<T1>(1), a.Get<T2>(2), a.Get<T3>(3)));
        return 1;
    }
}

internal sealed unsafe class MethodAction3<TSelf, T1, T2, T3>(string className, Action<TSelf, T1, T2, T3> fn) : Overload(4, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>], 0, true, [typeof(T1), typeof(T2), typeof(T3)], null) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        var a3 = MemberValues.Arg<T3>(args, ref k);
        fn(self, a1, a2, a3);
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3), a.Get<T3>(4));
        return 0;
    }
}

internal sealed unsafe class MethodFunc3<TSelf, T1, T2, T3, TResult>(string className, Func<TSelf, T1, T2, T3, TResult> fn) : Overload(4, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>], 1, true, [typeof(T1), typeof(T2), typeof(T3)], typeof(TResult)) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        var a3 = MemberValues.Arg<T3>(args, ref k);
        return MemberValues.Result(s, L, this, fn(self, a1, a2, a3), result);
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3), a.Get<T3>(4)));
        return 1;
    }
}

internal sealed unsafe class StaticAction4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> fn) : Overload(4, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>, LuaMarshal.Accepts<T4>], 0, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], null)
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1]), LuaMarshal.FromNumber<T3>(args[2]), LuaMarshal.FromNumber<T4>(args[3]));
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(a.Get<T1>(1), a.Get<T2>(2), a.Get<T3>(3), a.Get<T4>(4));
        return 0;
    }
}

internal sealed unsafe class StaticFunc4<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> fn) : Overload(4, [LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>, LuaMarshal.Accepts<T4>], 1, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(TResult))
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        *result = LuaMarshal.ToNumber(fn(LuaMarshal.FromNumber<T1>(args[0]), LuaMarshal.FromNumber<T2>(args[1]), LuaMarshal.FromNumber<T3>(args[2]), LuaMarshal.FromNumber<T4>(args[3])));
        return 1;
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(a.Get<T1>(1), a.Get<T2>(2), a.Get<T3>(3), a.Get<T4>(4)));
        return 1;
    }
}

internal sealed unsafe class MethodAction4<TSelf, T1, T2, T3, T4>(string className, Action<TSelf, T1, T2, T3, T4> fn) : Overload(5, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>, LuaMarshal.Accepts<T4>], 0, true, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], null) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        var a3 = MemberValues.Arg<T3>(args, ref k);
        var a4 = MemberValues.Arg<T4>(args, ref k);
        fn(self, a1, a2, a3, a4);
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3), a.Get<T3>(4), a.Get<T4>(5));
        return 0;
    }
}

internal sealed unsafe class MethodFunc4<TSelf, T1, T2, T3, T4, TResult>(string className, Func<TSelf, T1, T2, T3, T4, TResult> fn) : Overload(5, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<T1>, LuaMarshal.Accepts<T2>, LuaMarshal.Accepts<T3>, LuaMarshal.Accepts<T4>], 1, true, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(TResult)) where TSelf : class
{
    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        var a1 = MemberValues.Arg<T1>(args, ref k);
        var a2 = MemberValues.Arg<T2>(args, ref k);
        var a3 = MemberValues.Arg<T3>(args, ref k);
        var a4 = MemberValues.Arg<T4>(args, ref k);
        return MemberValues.Result(s, L, this, fn(self, a1, a2, a3, a4), result);
    }

    public override int Invoke(LuaArgs a)
    {
        a.Push(fn(SelfReader.Read<TSelf>(a, className), a.Get<T1>(2), a.Get<T2>(3), a.Get<T3>(4), a.Get<T4>(5)));
        return 1;
    }
}

/// <summary>
/// A variable's getter: self in, its value out (numbers, booleans and structs cross as values). A struct comes
/// back as its fields, which a Lua function of the bridge makes into the table, on every path alike.
/// </summary>
internal sealed unsafe class GetterOverload<TSelf, TValue> : Overload where TSelf : class
{
    private readonly string _className;
    private readonly Func<TSelf, TValue> _get;

    public GetterOverload(string className, Func<TSelf, TValue> get) : base(1, [SelfReader.Accepts<TSelf>], -1, true, [], typeof(TValue))
    {
        _className = className;
        _get = get;
        FieldsResult = ResultShape;
    }

    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        return MemberValues.Result(s, L, this, _get(self), result);
    }

    public override int Invoke(LuaArgs a)
    {
        var value = _get(SelfReader.Read<TSelf>(a, _className));
        if (FieldsResult is null)
        {
            a.Push(value);
            return 1;
        }
        var n = FieldsResult.FieldCount;
        var fields = stackalloc double[n];
        LuaStruct<TValue>.Codec!.ToValues(value, fields);
        for (var i = 0; i < n; i++) a.Push(fields[i]);
        return n;
    }
}

/// <summary>
/// A variable's setter: self and the new value (a number or a struct's fields cross as values). A struct of 2 to 4
/// fields arrives as that many numbers, read from the table by a Lua function of the bridge (compiled code reads
/// them faster than the C API can); any other value arrives as it is and goes the general way, which reports it.
/// </summary>
internal sealed unsafe class SetterOverload<TSelf, TValue> : Overload where TSelf : class
{
    private readonly string _className;
    private readonly Action<TSelf, TValue> _set;

    public SetterOverload(string className, Action<TSelf, TValue> set)
        : base(2, [SelfReader.Accepts<TSelf>, LuaMarshal.Accepts<TValue>], 0, true, Parameters(out var fields), null)
    {
        _className = className;
        _set = set;
        FieldsArg = fields;
    }

    private static Type[] Parameters(out IStructShape? fields)
    {
        fields = StructShapes.Of(typeof(TValue));
        if (fields is { FieldCount: >= 2 and <= 4 }) return [.. Enumerable.Repeat(typeof(double), fields.FieldCount)];
        fields = null;
        return [typeof(TValue)];
    }

    public override int InvokeNumbers(LuaState s, IntPtr L, double* args, double* result)
    {
        if (MemberValues.Self<TSelf>(s, args) is not { } self) return NotHandled;
        var k = 1;
        _set(self, MemberValues.Arg<TValue>(args, ref k));
        return 0;
    }

    public override int Invoke(LuaArgs a)
    {
        var self = SelfReader.Read<TSelf>(a, _className);
        if (FieldsArg is { } shape && a.Count == 1 + shape.FieldCount && a.TypeOf(2) == LuaType.Number)
        {
            var fields = stackalloc double[shape.FieldCount];
            for (var i = 0; i < shape.FieldCount; i++) fields[i] = a.Number(2 + i);
            _set(self, LuaStruct<TValue>.Codec!.FromValues(fields));
            return 0;
        }
        _set(self, a.Get<TValue>(2));
        return 0;
    }
}
