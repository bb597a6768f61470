using System.Collections;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Boot;

/// <summary>Attaching the services and the boot steps that hand over to them.</summary>
public sealed partial class GameManager
{
    /// <summary>The services, in their start-up order; the first catches errors raised by the others.</summary>
    private void AttachServices()
    {
        gameObject.AddComponent<LogManager>();
        gameObject.AddComponent<WebManager>();
        gameObject.AddComponent<Media.AudioManager>();
        gameObject.AddComponent<NetworkManager>();
        gameObject.AddComponent<World.TouchManager>();
        gameObject.AddComponent<Media.MicrophoneManager>();
        gameObject.AddComponent<Media.OpenFileManager>();
        gameObject.AddComponent<World.HudManager>();
        gameObject.AddComponent<GpsManager>();
        gameObject.AddComponent<ResourceManager>();
        gameObject.AddComponent<SdkManager>();
        AndroidCall.CreateOnPhones();
    }

    /// <summary>
    /// Loads the packaged emoji configuration, then the update screen from the packaged bundle
    /// "update", under "UIRoot". Both bundles are closed again, their assets kept.
    /// </summary>
    private IEnumerator BuildUpdateView()
    {
        SetProgress(Locale.Text(RuntimeText.Initialising), 0);
        if (EngineObject.IsLive(UpdateView.Instance)) yield break;
        try
        {
            var emojiBundle = OpenPackaged("persist_emoji");
            var emojiTemplate = emojiBundle.LoadAsset<ObjectTemplate>("EmojiData" + ObjectTemplate.FileExtension)
                ?? throw new InvalidOperationException("persist_emoji has no EmojiData" + ObjectTemplate.FileExtension);
            // The template is read through a copy that goes again once its tables were taken.
            var emojiObject = emojiTemplate.Instantiate();
            try
            {
                var emojitData = emojiObject.GetComponent<EmojitData>()
                    ?? throw new InvalidOperationException("EmojiData has no EmojitData component");
                ResourceManager.Instance!.InitEmojiConfig(emojitData);
            }
            finally
            {
                EngineObject.DestroyImmediate(emojiObject);
                emojiBundle.Unload(false);
            }

            var updateBundle = OpenPackaged("update");
            var viewTemplate = updateBundle.LoadAsset<ObjectTemplate>("UpdateView" + ObjectTemplate.FileExtension)
                ?? throw new InvalidOperationException("update has no UpdateView" + ObjectTemplate.FileExtension);
            var view = viewTemplate.Instantiate();
            var root = GameObject.Find("UIRoot");
            if (root is not null) view.transform.SetParent(root.transform, false);
            updateBundle.Unload(false);
        }
        catch (Exception e)
        {
            Log.Error("BuildUpdateView Error " + e.Message);
            m_InitFail = true;
        }
    }

    private static AssetBundle OpenPackaged(string name)
    {
        var path = GameConst.ResPath + "/" + GameConst.AssetBundleDir + "/" + name;
        return AssetBundle.LoadFromFile(path, out var error) ?? throw new InvalidOperationException(error);
    }

    private IEnumerator InitResource()
    {
        var resources = ResourceManager.Instance
            ?? throw new InvalidOperationException("InitResource: no resource manager is attached");
        resources.ProgressReported += SetProgress;
        try
        {
            yield return resources.Init();
        }
        finally
        {
            resources.ProgressReported -= SetProgress;
        }
        if (!resources.m_Init)
        {
            Log.Error(resources.m_FailedMsg);
            SetProgress(Locale.Text(RuntimeText.PreloadFailed), 0);
            m_InitFail = true;
        }
    }

    /// <summary>Starts the script host (its creation runs "main"), then calls the scripts' "Init".</summary>
    private IEnumerator LuaInited()
    {
        if (!EngineObject.IsLive(Lua.LuaManager.Instance)) gameObject.AddComponent<Lua.LuaManager>();
        Lua.LuaManager.Instance?.CallInit();
        yield break;
    }

    private static void CallScriptsMain() => Lua.LuaManager.Instance?.CallMain();
}
