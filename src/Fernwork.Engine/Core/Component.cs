using System.Diagnostics.CodeAnalysis;

namespace Fernwork.Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>. Plain components have no frame callbacks; see <see cref="Behaviour"/>.</summary>
// Templates and copies set a component's public members and create it by type.
[DynamicallyAccessedMembers(Assets.Templates.TemplateMembers.Kept)]
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>Set by the UI types' constructors.</summary>
    internal UI.UiPart UiPart;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a {nameof(GameObject)}");

    public Transform transform => gameObject.transform;

    public new string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set
        {
            if (_gameObject is not null) _gameObject.Name = value;
            else base.Name = value;
        }
    }

    // A component is known by its object's name (the inherited text would show its own, empty one).
    public override string ToString() => $"{Name} ({GetType().Name})";

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Attached to an object (false only while a component is being built).</summary>
    internal bool HasGameObject => _gameObject is not null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called when the owning object becomes active in the hierarchy for the first time (or at once when attached to an active one).</summary>
    internal virtual void RunAwake()
    {
    }

    internal virtual void RunEnable()
    {
    }

    internal virtual void RunDisable()
    {
    }

    /// <summary>Detaches from the object; runs the component's own tear-down.</summary>
    private protected override void OnDestroying()
    {
        if (this is Transform && _gameObject is { IsDestroyed: false, DestroyingSelf: false })
            throw new InvalidOperationException("A Transform is destroyed only with its GameObject");
        TearDown();
        _gameObject?.RemoveComponent(this);
    }

    private protected virtual void TearDown()
    {
    }
}
