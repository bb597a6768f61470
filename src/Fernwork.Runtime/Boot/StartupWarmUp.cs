using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// First uses the boot meets soon, made on worker threads while the main thread builds the first
/// scene: reading a version record, a bundle manifest and an object template, and registering the
/// script surface, each cost milliseconds to tens of them the first time in a process (types
/// loaded, compiled code resolved, member tables built), little after. Only throw-away values are
/// made from built-in texts; nothing the boot reads is touched.
/// </summary>
public static class StartupWarmUp
{
    private const string Manifest = """{"bundles":{"a":["b"],"b":[]}}""";

    private const string Template = """
        {"name":"WarmUp","components":[
          {"type":"AssetBundleConfigData","fields":{"m_Data":[{"m_AssetPath":"a","m_AbName":"b"}],"m_AbCycle":60,"m_WinSize":3,"m_AbPermanentList":["a"],"m_AbPreloadList":["b"]}},
          {"type":"EmojitData","fields":{"m_Data":[{"m_Key":"#00","m_Width":1,"m_Height":1,"m_Speed":1}]}}]}
        """;

    private static int s_Started;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_Started, 1) == 1) return;
        Lua.LuaManager.WarmUpBindings();
        // The warm-up template names runtime components: they must be known before it is read.
        Resources.ResourceComponents.Register();
        _ = Task.Run(static () =>
        {
            try
            {
                _ = JsonRecordIO.Parse<JsonVersion>("{}");
                _ = JsonRecordIO.Parse<JsonFileInfo>("{}");
                _ = BundleManifest.Parse(Manifest);
                _ = ObjectTemplate.Parse("WarmUp", Template);
                StartupTrace.Mark("warm-up: records, manifest and template read");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or BundleLoadException or TemplateLoadException)
            {
                Log.Warning("BOOT: a start-up warm-up failed: " + e.Message);
            }
        });
    }
}
