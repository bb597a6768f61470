using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Platform;

/// <summary>
/// The Android application as this runtime sees it: an activity with the SDK's six methods and the
/// utility singleton with its photo picker, both answering through scene messages like the real one.
/// </summary>
public sealed class StandInAndroid : INativeSide
{
    public StandInActivity Activity { get; set; } = new();

    public StandInUtility Utility { get; } = new();

    public List<(string Class, string Method)> StaticCalls { get; } = new();

    public INativeObject? CurrentActivity() => Activity;

    public INativeObject? CallStaticObject(string className, string method, params object?[] args)
    {
        StaticCalls.Add((className, method));
        return className == "com.tova.Utility" && method == "Instance" && args.Length == 0 ? Utility : null;
    }
}

/// <summary>Records every call; answers from <see cref="Answers"/> by method name, or throws when told to.</summary>
public class StandInObject : INativeObject
{
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    public Dictionary<string, object?> Answers { get; } = new();

    public Exception? Failure { get; set; }

    private object? Record(string method, object?[] args)
    {
        Calls.Add((method, args));
        if (Failure is not null) throw Failure;
        return Answers.GetValueOrDefault(method);
    }

    public virtual void Call(string method, params object?[] args) => Record(method, args);

    public bool CallBool(string method, params object?[] args) => (bool)(Record(method, args) ?? false);

    public int CallInt(string method, params object?[] args) => (int)(Record(method, args) ?? 0);

    public string? CallString(string method, params object?[] args) => (string?)Record(method, args);
}

public sealed class StandInActivity : StandInObject
{
    /// <summary>What the SDK sends back later, as the Java side does: a message to "SdkSubHandle".</summary>
    public static bool Reply(string json) => SceneMessages.Send("SdkSubHandle", "SdkCallback", json);
}

public sealed class StandInUtility : StandInObject
{
    /// <summary>The object and method named by the last ShowPhoto: where the picker answers.</summary>
    public (string Object, string Method)? PickerTarget { get; private set; }

    public override void Call(string method, params object?[] args)
    {
        base.Call(method, args);
        if (method == "ShowPhoto" && args is [_, string obj, string answer]) PickerTarget = (obj, answer);
    }

    /// <summary>The user picked a picture.</summary>
    public bool Pick(string path) =>
        PickerTarget is { } t ? SceneMessages.Send(t.Object, t.Method, path) : throw new InvalidOperationException("no picker open");
}
