using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>Sets the target frame rate to 60 when first enabled.</summary>
public sealed class Set60Fps : Behaviour
{
    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        Application.targetFrameRate = 60;
    }
}
