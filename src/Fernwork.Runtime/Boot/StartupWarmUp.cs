namespace Fernwork.Runtime.Boot;

/// <summary>
/// First uses the boot meets soon, made on worker threads while the main thread builds the first
/// scene: reading a version record and registering the script surface each cost tens of
/// milliseconds the first time in a process (types loaded, compiled code resolved), a few after.
/// Only throw-away values are made; nothing the boot reads is touched.
/// </summary>
public static class StartupWarmUp
{
    private static int s_Started;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_Started, 1) == 1) return;
        Lua.LuaManager.WarmUpBindings();
        _ = Task.Run(static () =>
        {
            _ = JsonRecordIO.Parse<JsonVersion>("{}");
            _ = JsonRecordIO.Parse<JsonFileInfo>("{}");
        });
    }
}
