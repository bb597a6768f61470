using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>
/// An asynchronous load from an <see cref="AssetBundle"/>. It completes on a later frame than the one it was
/// made in (the work runs when it is first polled there), so a routine yielding it resumes a frame later.
/// </summary>
public sealed class AssetBundleRequest : YieldInstruction
{
    private readonly int _startFrame;
    private Func<(EngineObject? Asset, EngineObject[] All, string? Error)>? _work;
    private EngineObject? _asset;
    private EngineObject[] _allAssets = [];
    private string? _error;

    internal AssetBundleRequest(Func<(EngineObject?, EngineObject[], string?)> work)
    {
        _startFrame = Time.frameCount;
        _work = work;
    }

    public bool isDone
    {
        get
        {
            if (_work is null) return true;
            if (Time.frameCount <= _startFrame) return false;
            var work = _work;
            _work = null;
            (_asset, _allAssets, _error) = work();
            return true;
        }
    }

    public float progress => isDone ? 1f : 0f;

    /// <summary>The loaded asset (the first one for a load of all); null until done, and null when the load failed.</summary>
    public EngineObject? asset => isDone ? _asset : null;

    public EngineObject[] allAssets => isDone ? _allAssets : [];

    /// <summary>Why the load gave nothing; null when it succeeded or is not done.</summary>
    public string? error => isDone ? _error : null;

    public override bool KeepWaiting => !isDone;
}
