namespace Fernwork.Runtime.Platform;

/// <summary>
/// A handle on an object of the application's native side (the Android activity, the utility
/// singleton). Arguments are strings or other handles; results are Java primitives or strings.
/// </summary>
public interface INativeObject
{
    void Call(string method, params object?[] args);

    bool CallBool(string method, params object?[] args);

    int CallInt(string method, params object?[] args);

    /// <summary>A Java string result; null when the method returned a null reference.</summary>
    string? CallString(string method, params object?[] args);
}

/// <summary>The application's native side: its current activity and the static methods of its classes.</summary>
public interface INativeSide
{
    /// <summary>The activity in front now; asked afresh for every call because the application may replace it.</summary>
    INativeObject? CurrentActivity();

    /// <summary>Calls a static method that returns an object, such as a singleton's "Instance".</summary>
    INativeObject? CallStaticObject(string className, string method, params object?[] args);
}

/// <summary>
/// Where the native side is plugged in. A phone build sets it when the application starts; the
/// desktop has none, and tests plug in a stand-in that answers as the Android application would.
/// The native side replies through <see cref="SceneMessages.Send"/>.
/// </summary>
public static class NativeSide
{
    public static INativeSide? Current { get; set; }
}
