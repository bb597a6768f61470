namespace Fernwork.Engine.Platform;

/// <summary>
/// The system clipboard. A window backend plugs in its own through <see cref="SetPlatform"/>;
/// without one (headless, tests) the text is kept in the process.
/// </summary>
public static class Clipboard
{
    private static Func<string?>? s_Get;
    private static Action<string>? s_Set;
    private static string s_Local = string.Empty;

    public static string text
    {
        get
        {
            if (s_Get is null) return s_Local;
            try
            {
                return s_Get() ?? string.Empty;
            }
            catch (Exception e)
            {
                Core.Log.Warning("CLIPBOARD: cannot read: " + e.Message);
                return s_Local;
            }
        }
        set
        {
            value ??= string.Empty;
            s_Local = value;
            if (s_Set is null) return;
            try
            {
                s_Set(value);
            }
            catch (Exception e)
            {
                Core.Log.Warning("CLIPBOARD: cannot write: " + e.Message);
            }
        }
    }

    /// <summary>Routes the clipboard to the platform's; pass nulls to go back to the in-process one.</summary>
    public static void SetPlatform(Func<string?>? get, Action<string>? set)
    {
        s_Get = get;
        s_Set = set;
    }
}
