using System.Diagnostics;
using EngineApplication = Fernwork.Engine.Platform.Application;

namespace Fernwork.Runtime.Net;

/// <summary>
/// A trip to the background, as a phone makes one: the socket is kept, unless the trip lasted the
/// "backgroundSocketSeconds" setting or longer, when the connection is reported lost to the scripts
/// (an exception event carrying <see cref="LostInBackground"/>) and dropped, as the phone's system would.
/// </summary>
public sealed partial class NetworkManager
{
    /// <summary>The failure text of a connection lost during a long trip to the background.</summary>
    public const string LostInBackground = "connection lost in the background";

    private Action<bool>? _onPause;
    private long _pausedAt;

    private void WatchBackgroundTrips()
    {
        _onPause ??= OnPause;
        EngineApplication.pauseChanged += _onPause;
    }

    private void StopWatchingBackgroundTrips() => EngineApplication.pauseChanged -= _onPause;

    private void OnPause(bool paused)
    {
        if (paused)
        {
            _pausedAt = Stopwatch.GetTimestamp();
            return;
        }
        var limit = DeploymentSettings.Current.BackgroundSocketSeconds;
        var away = Stopwatch.GetElapsedTime(_pausedAt).TotalSeconds;
        if (limit <= 0 || away < limit || m_Socket is not { } socket) return;
        Log.Warning($"the game socket was lost after {away:0.#} s in the background (backgroundSocketSeconds {limit})");
        // The event is delivered by this socket's next pump; then the connection itself goes.
        socket.OnException(LostInBackground);
        socket.Pump();
        if (ReferenceEquals(m_Socket, socket)) Close();
    }
}
