// Typed registration helpers (generated for 0 to 4 arguments).
namespace Fernwork.Lua.Binding;

public sealed partial class ClassBuilder<T>
{
    /// <summary>Static function with 0 argument(s) and no result; registering the name again adds an overload.</summary>
    public ClassBuilder<T> Function(string name, Action fn) => AddFunction(name, true, new StaticAction0(fn));

    /// <summary>Static function with 0 argument(s) and one result.</summary>
    public ClassBuilder<T> Function<TResult>(string name, Func<TResult> fn) => AddFunction(name, true, new StaticFunc0<TResult>(fn));

    /// <summary>Instance method with 0 argument(s) and no result.</summary>
    public ClassBuilder<T> Method(string name, Action<T> fn) => AddFunction(name, false, new MethodAction0<T>(FullName, fn));

    /// <summary>Instance method with 0 argument(s) and one result.</summary>
    public ClassBuilder<T> Method<TResult>(string name, Func<T, TResult> fn) => AddFunction(name, false, new MethodFunc0<T, TResult>(FullName, fn));

    /// <summary>Static function with 1 argument(s) and no result; registering the name again adds an overload.</summary>
    public ClassBuilder<T> Function<T1>(string name, Action<T1> fn) => AddFunction(name, true, new StaticAction1<T1>(fn));

    /// <summary>Static function with 1 argument(s) and one result.</summary>
    public ClassBuilder<T> Function<T1, TResult>(string name, Func<T1, TResult> fn) => AddFunction(name, true, new StaticFunc1<T1, TResult>(fn));

    /// <summary>Instance method with 1 argument(s) and no result.</summary>
    public ClassBuilder<T> Method<T1>(string name, Action<T, T1> fn) => AddFunction(name, false, new MethodAction1<T, T1>(FullName, fn));

    /// <summary>Instance method with 1 argument(s) and one result.</summary>
    public ClassBuilder<T> Method<T1, TResult>(string name, Func<T, T1, TResult> fn) => AddFunction(name, false, new MethodFunc1<T, T1, TResult>(FullName, fn));

    /// <summary>Static function with 2 argument(s) and no result; registering the name again adds an overload.</summary>
    public ClassBuilder<T> Function<T1, T2>(string name, Action<T1, T2> fn) => AddFunction(name, true, new StaticAction2<T1, T2>(fn));

    /// <summary>Static function with 2 argument(s) and one result.</summary>
    public ClassBuilder<T> Function<T1, T2, TResult>(string name, Func<T1, T2, TResult> fn) => AddFunction(name, true, new StaticFunc2<T1, T2, TResult>(fn));

    /// <summary>Instance method with 2 argument(s) and no result.</summary>
    public ClassBuilder<T> Method<T1, T2>(string name, Action<T, T1, T2> fn) => AddFunction(name, false, new MethodAction2<T, T1, T2>(FullName, fn));

    /// <summary>Instance method with 2 argument(s) and one result.</summary>
    public ClassBuilder<T> Method<T1, T2, TResult>(string name, Func<T, T1, T2, TResult> fn) => AddFunction(name, false, new MethodFunc2<T, T1, T2, TResult>(FullName, fn));

    /// <summary>Static function with 3 argument(s) and no result; registering the name again adds an overload.</summary>
    public ClassBuilder<T> Function<T1, T2, T3>(string name, Action<T1, T2, T3> fn) => AddFunction(name, true, new StaticAction3<T1, T2, T3>(fn));

    /// <summary>Static function with 3 argument(s) and one result.</summary>
    public ClassBuilder<T> Function<T1, T2, T3, TResult>(string name, Func<T1, T2, T3, TResult> fn) => AddFunction(name, true, new StaticFunc3<T1, T2, T3, TResult>(fn));

    /// <summary>Instance method with 3 argument(s) and no result.</summary>
    public ClassBuilder<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> fn) => AddFunction(name, false, new MethodAction3<T, T1, T2, T3>(FullName, fn));

    /// <summary>Instance method with 3 argument(s) and one result.</summary>
    public ClassBuilder<T> Method<T1, T2, T3, TResult>(string name, Func<T, T1, T2, T3, TResult> fn) => AddFunction(name, false, new MethodFunc3<T, T1, T2, T3, TResult>(FullName, fn));

    /// <summary>Static function with 4 argument(s) and no result; registering the name again adds an overload.</summary>
    public ClassBuilder<T> Function<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> fn) => AddFunction(name, true, new StaticAction4<T1, T2, T3, T4>(fn));

    /// <summary>Static function with 4 argument(s) and one result.</summary>
    public ClassBuilder<T> Function<T1, T2, T3, T4, TResult>(string name, Func<T1, T2, T3, T4, TResult> fn) => AddFunction(name, true, new StaticFunc4<T1, T2, T3, T4, TResult>(fn));

    /// <summary>Instance method with 4 argument(s) and no result.</summary>
    public ClassBuilder<T> Method<T1, T2, T3, T4>(string name, Action<T, T1, T2, T3, T4> fn) => AddFunction(name, false, new MethodAction4<T, T1, T2, T3, T4>(FullName, fn));

    /// <summary>Instance method with 4 argument(s) and one result.</summary>
    public ClassBuilder<T> Method<T1, T2, T3, T4, TResult>(string name, Func<T, T1, T2, T3, T4, TResult> fn) => AddFunction(name, false, new MethodFunc4<T, T1, T2, T3, T4, TResult>(FullName, fn));

    /// <summary>Constructor entry <c>New</c> with 0 argument(s); overloads by count and types like any function.</summary>
    public ClassBuilder<T> New(Func<T> ctor) => AddFunction("New", true, new StaticFunc0<T>(ctor));

    /// <summary>Constructor entry <c>New</c> with 1 argument(s); overloads by count and types like any function.</summary>
    public ClassBuilder<T> New<T1>(Func<T1, T> ctor) => AddFunction("New", true, new StaticFunc1<T1, T>(ctor));

    /// <summary>Constructor entry <c>New</c> with 2 argument(s); overloads by count and types like any function.</summary>
    public ClassBuilder<T> New<T1, T2>(Func<T1, T2, T> ctor) => AddFunction("New", true, new StaticFunc2<T1, T2, T>(ctor));

    /// <summary>Constructor entry <c>New</c> with 3 argument(s); overloads by count and types like any function.</summary>
    public ClassBuilder<T> New<T1, T2, T3>(Func<T1, T2, T3, T> ctor) => AddFunction("New", true, new StaticFunc3<T1, T2, T3, T>(ctor));
}
