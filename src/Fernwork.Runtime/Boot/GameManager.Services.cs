using System.Collections;

namespace Fernwork.Runtime.Boot;

/// <summary>Attaching the services and the boot steps that hand over to them.</summary>
public sealed partial class GameManager
{
    /// <summary>The services, in their start-up order; the first catches errors raised by the others.</summary>
    private void AttachServices()
    {
        gameObject.AddComponent<LogManager>();
        gameObject.AddComponent<GpsManager>();
        gameObject.AddComponent<SdkManager>();
        AndroidCall.CreateOnPhones();
    }

    private IEnumerator BuildUpdateView()
    {
        SetProgress("初始化中", 0);
        yield break;
    }

    private IEnumerator InitResource()
    {
        yield break;
    }

    private IEnumerator LuaInited()
    {
        yield break;
    }

    private void CallScriptsMain()
    {
    }
}
