namespace Fernwork.Runtime.Lua;

/// <summary>
/// For developer runs: once the script host is up, takes the hot-reload snapshot, then checks the
/// script folder twice a second (real time) and reloads what changed.
/// </summary>
public sealed class DevScriptWatcher : Behaviour
{
    public const float CheckInterval = 0.5f;

    private bool _snapshotTaken;
    private float _nextCheck;

    protected override void Update()
    {
        if (LuaManager.Instance?.luaState is not { IsDisposed: false }) return;
        // Scripts edited while the game still boots are picked up by the first check after it.
        if (Boot.GameManager.Instance is { m_Init: false }) return;
        if (!_snapshotTaken)
        {
            _snapshotTaken = true;
            DeveloperHotupdate.StartHotupdate();
            _nextCheck = Time.unscaledTime + CheckInterval;
            return;
        }
        if (Time.unscaledTime < _nextCheck) return;
        _nextCheck = Time.unscaledTime + CheckInterval;
        try
        {
            DeveloperHotupdate.UpdateAllFileModify();
        }
        catch (Exception e)
        {
            LuaErrors.Report(e, "hot reload");
        }
    }
}
