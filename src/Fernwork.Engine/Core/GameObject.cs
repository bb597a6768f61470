using System.Diagnostics.CodeAnalysis;

namespace Fernwork.Engine.Core;

/// <summary>
/// A node of the scene: a name, a layer, an active flag, a <see cref="Core.Transform"/> placing it
/// in the hierarchy and the components attached to it. New objects start as active roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string? name = null) : this(name, new Transform())
    {
    }

    private GameObject(string? name, Transform transform) : base(name ?? "New Game Object")
    {
        this.transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Scene.AddRoot(this);
    }

    /// <summary>A new object placed by a transform of the given kind (a UI object takes a rectangle transform).</summary>
    public static GameObject Create<TTransform>(string? name = null) where TTransform : Transform, new() => new(name, new TTransform());

    public Transform transform { get; private set; }

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => !IsDestroyed && _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    internal bool DestroyingSelf { get; private set; }

    internal List<Component> Components => _components;

    /// <summary>Activates or deactivates; components below get their enable or disable callbacks when that changes what is active.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        ApplyActivation(was);
        Scene.ShapeChanged();
    }

    /// <summary>Brings the subtree's callbacks in line after something changed <see cref="activeInHierarchy"/>.</summary>
    internal void ApplyActivation(bool wasActiveInHierarchy)
    {
        var now = activeInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) Activate();
        else Deactivate();
    }

    private void Activate()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.RunAwake();
            if (IsDestroyed || !activeInHierarchy) return;
            c.RunEnable();
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child._activeSelf) child.Activate();
        }
    }

    private void Deactivate()
    {
        foreach (var c in _components.ToArray())
        {
            c.RunDisable();
            if (c is Behaviour b) b.StopAllRoutines();
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child._activeSelf) child.Deactivate();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type.Name}", nameof(type))));
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{nameof(AddComponent)} on destroyed object {Name}");
        if (component is Transform t)
        {
            // A transform of another kind replaces the existing one and keeps its place in the hierarchy.
            if (transform.GetType() == t.GetType()) return transform;
            t.Attach(this);
            t.TakePlaceOf(transform);
            _components[0] = t;
            transform = t;
            Scene.ShapeChanged();
            return t;
        }
        component.Attach(this);
        _components.Add(component);
        if (activeInHierarchy)
        {
            component.RunAwake();
            if (!component.IsDestroyed && activeInHierarchy) component.RunEnable();
        }
        Scene.ShapeChanged();
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Scene.ShapeChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            // Scripts mostly name the component's own class: an exact match needs no hierarchy walk.
            var t = c.GetType();
            if ((t == type || type.IsAssignableFrom(t)) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Adds the live components of the type to <paramref name="results"/>, allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same into a list the caller keeps (cleared first): the per-frame form.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (var i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// An active object by name anywhere in the scene, or by path from a root ("Root/Child/Leaf",
    /// a leading "/" allowed). Null when there is none.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in Scene.Roots)
            {
                if (root.Name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in Scene.Roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        for (var i = 0; i < go.transform.childCount; i++)
        {
            var found = FindActive(go.transform.GetChild(i).gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private protected override void OnDestroying()
    {
        DestroyingSelf = true;
        // Children first, last child first, so each sees its parent still alive.
        for (var i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyNow();
        for (var i = _components.Count - 1; i >= 1; i--)
            _components[i].DestroyNow();
        transform.DetachFromHierarchy();
        transform.DestroyNow();
    }
}
