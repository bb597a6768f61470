using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// The frame-loop component of the script host: raises the scripts' per-frame, late-frame and
/// fixed-step events, resumes script routines, and releases references dropped by the scripts' holders.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public LuaState? luaState;

    private LuaFunction? _beat;
    private LuaFunction? _routines;
    private LuaTable? _update;
    private LuaTable? _lateUpdate;
    private LuaTable? _fixedUpdate;

    /// <summary>Takes the state's event tables and dispatchers.</summary>
    public void Attach(LuaState state)
    {
        Detach();
        luaState = state;
        _beat = state.GetFunction("__fernwork_beat");
        _routines = state.GetFunction("__fernwork_routines");
        _update = state.GetGlobal<LuaTable?>("UpdateBeat");
        _lateUpdate = state.GetGlobal<LuaTable?>("LateUpdateBeat");
        _fixedUpdate = state.GetGlobal<LuaTable?>("FixedUpdateBeat");
    }

    private bool Ready => luaState is { IsDisposed: false } && _beat is not null;

    protected override void Update()
    {
        if (!Ready) return;
        Beat(_update, "UpdateBeat");
        try
        {
            var errors = _routines?.Invoke<double, double, string?>(Time.time, Time.frameCount);
            if (errors is not null) Report(errors, "coroutine");
        }
        catch (Exception e)
        {
            LuaErrors.Report(e, "coroutine", everyFrame: true);
        }
    }

    protected override void LateUpdate()
    {
        if (!Ready) return;
        Beat(_lateUpdate, "LateUpdateBeat");
        luaState!.ReleasePending();
    }

    protected override void FixedUpdate()
    {
        if (Ready) Beat(_fixedUpdate, "FixedUpdateBeat");
    }

    private void Beat(LuaTable? beat, string name)
    {
        if (beat is null) return;
        try
        {
            var errors = _beat!.Invoke<LuaTable, string?>(beat);
            if (errors is not null) Report(errors, name);
        }
        catch (Exception e)
        {
            LuaErrors.Report(e, name, everyFrame: true);
        }
    }

    private static void Report(string errors, string where) =>
        LuaErrors.Report(new LuaScriptException(errors, string.Empty), where, everyFrame: true);

    /// <summary>Drops every reference to the state (it is about to be disposed).</summary>
    public void Detach()
    {
        foreach (var r in new LuaRef?[] { _beat, _routines, _update, _lateUpdate, _fixedUpdate }) r?.Dispose();
        _beat = _routines = null;
        _update = _lateUpdate = _fixedUpdate = null;
        luaState = null;
    }

    protected override void OnDestroy() => Detach();
}
