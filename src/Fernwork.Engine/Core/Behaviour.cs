using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Fernwork.Engine.Core;

/// <summary>
/// A component with the full lifecycle: created (Awake), enabled, first run (Start), per-frame
/// (Update), after-frame (LateUpdate), fixed-step (FixedUpdate), disabled, destroyed and
/// application quit. Exceptions from any callback are logged and never stop the frame loop.
/// </summary>
// Which frame callbacks a behaviour overrides is read from its methods (see BehaviourSteps).
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; private set; }

    internal bool Started { get; private set; }

    /// <summary>True between its registration with the scene and its destroy.</summary>
    internal bool SceneStepped { get; set; }

    /// <summary>The frame callbacks this behaviour's type implements (known from its registration).</summary>
    internal BehaviourStep Steps { get; set; }

    /// <summary>True while a Start of its own is still due: frame steps wait for it.</summary>
    internal bool AwaitsStart => !Started && (Steps & BehaviourStep.Start) != 0;

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool EnabledCalled { get; private set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && Awoken && gameObject.activeInHierarchy)
            {
                if (value) RunEnable();
                else RunDisable();
            }
            Scene.ShapeChanged();
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && Awoken && gameObject.activeInHierarchy;

    /// <summary><see cref="isActiveAndEnabled"/> for a caller that already knows the object is active in the hierarchy.</summary>
    internal bool IsEnabledUnderActiveObject => _enabled && !IsDestroyed && Awoken;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal override void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Scene.Register(this);
        Guard(Awake);
        Scene.ShapeChanged();
    }

    internal override void RunEnable()
    {
        if (EnabledCalled || !_enabled) return;
        EnabledCalled = true;
        Guard(OnEnable);
        Scene.ShapeChanged();
    }

    internal override void RunDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Guard(OnDisable);
        Scene.ShapeChanged();
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Start();
    }

    private protected override void TearDown()
    {
        RunDisable();
        StopAllRoutines();
        CancelInvoke();
        if (Awoken)
        {
            Guard(OnDestroy);
            Scene.Unregister(this);
        }
    }

    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes once per frame after Update.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => RepeatingTimers.Schedule(this, action, delay, rate);

    /// <summary>Cancels every repeating call this behaviour scheduled.</summary>
    public void CancelInvoke() => RepeatingTimers.CancelAllOf(this);
}
