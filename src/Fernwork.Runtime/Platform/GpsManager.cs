using System.Collections;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Platform;

/// <summary>
/// One location fix on request: switch the device's location service on, wait until it has left its
/// initialising state (at most 20 one-second checks), switch it off and hand the scripts the service,
/// from which they read the last fix. No continuous tracking.
/// </summary>
public sealed class GpsManager : Behaviour
{
    public const int MaxWaitSeconds = 20;

    public static GpsManager? Instance { get; private set; }

    /// <summary>The pending request's one-shot callback, called with (location service, user). The script layer's delegate releases its reference after the call.</summary>
    public Action<LocationService, object?>? m_LuaFunc;

    public object? m_UserData;

    public bool m_Updating;

    /// <summary>Set by the first request and never cleared.</summary>
    public bool m_HasUpdated;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (m_Updating) LocationService.Device.Stop();
    }

    /// <summary>Asks for a fix. A request already running keeps running and answers this callback instead of the earlier one.</summary>
    public void UpdateGps(Action<LocationService, object?>? lf, object? user)
    {
        m_LuaFunc = lf;
        m_UserData = user;
        m_HasUpdated = true;
        if (m_Updating) return;
        m_Updating = true;
        StartRoutine(_UpdateGps());
    }

    /// <summary>The location service once a fix has been asked for; null before.</summary>
    public LocationService? GetGps() => m_HasUpdated ? LocationService.Device : null;

    public void StopGPS() => LocationService.Device.Stop();

    private IEnumerator _UpdateGps()
    {
        var location = LocationService.Device;
        if (location.isEnabledByUser)
        {
            location.Start();
            var maxWait = MaxWaitSeconds;
            while (location.status == LocationServiceStatus.Initializing && maxWait > 0)
            {
                // Real seconds: a paused game clock must not hold the request open.
                yield return new WaitForSecondsRealtime(1);
                maxWait--;
            }
        }
        m_Updating = false;
        // Off before the answer, so the callback reads the last fix rather than a running service.
        if (location.isEnabledByUser) location.Stop();
        var lf = m_LuaFunc;
        var user = m_UserData;
        m_LuaFunc = null;
        m_UserData = null;
        lf?.Invoke(location, user);
    }
}
