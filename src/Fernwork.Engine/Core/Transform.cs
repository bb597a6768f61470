using System.Numerics;

namespace Fernwork.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among
/// the parent's children. World values are derived through the parent chain and cached until
/// something above changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;
    private List<ITransformWatcher>? _watchers;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, then y, then z applied as yaw, pitch, roll).</summary>
    public Vector3 localEulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(_localRotation);
        set => localRotation = QuaternionMath.FromEulerDegrees(value);
    }

    public Vector3 eulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(rotation);
        set => rotation = QuaternionMath.FromEulerDegrees(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        // A root's world position is its local one: no matrix to rebuild after each move.
        get => _parent is null ? _localPosition : localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents introduce.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Moves under a new parent (null: the scene root). With <paramref name="worldPositionStays"/>
    /// the world placement is kept and the local values recomputed; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"Cannot make {Name} a child of its own descendant {newParent!.Name}");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;

        Unlink();
        _parent = newParent;
        if (newParent is null) Scene.AddRoot(gameObject);
        else newParent._children.Add(this);
        MarkDirty();

        if (worldPositionStays)
        {
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            position = worldPos;
        }
        gameObject.ApplyActivation(wasActive);
        OnParentChanged();
        Scene.ShapeChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Called after the parent changed; layout components hook it.</summary>
    protected virtual void OnParentChanged()
    {
    }

    private void Unlink()
    {
        if (_parent is null)
        {
            Scene.RemoveRoot(gameObject);
            return;
        }
        // From the end: a destroyed parent takes its children last first, each then found at once.
        var siblings = _parent._children;
        var at = siblings.LastIndexOf(this);
        if (at >= 0) siblings.RemoveAt(at);
    }

    internal void DetachFromHierarchy()
    {
        Unlink();
        _parent = null;
        Scene.ShapeChanged();
    }

    /// <summary>Takes over the hierarchy place and local values of the transform this one replaces.</summary>
    internal void TakePlaceOf(Transform old)
    {
        _parent = old._parent;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        // Roots are listed by their object, which stays the same; a child takes the old one's slot.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        MarkDirty();
        Scene.ShapeChanged();
    }

    public int GetSiblingIndex() => _parent is null ? Scene.Roots.IndexOf(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Scene.RemoveRoot(gameObject);
            Scene.AddRoot(gameObject, Math.Clamp(index, 0, Scene.Roots.Count));
        }
        else
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        OnParentChanged();
        Scene.ShapeChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by relative path such as "a/b/c" (inactive ones included); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.gameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Changes whenever the world placement goes stale, for caches of what depends on it.</summary>
    internal int WorldVersion { get; private set; }

    private void MarkDirty()
    {
        // A dirty transform's children are dirty too: a child only caches after its parent did.
        if (_worldDirty) return;
        _worldDirty = true;
        WorldVersion++;
        if (_watchers is not null)
            foreach (var w in _watchers) w.TransformChanged();
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Tells <paramref name="watcher"/> each time the world placement goes stale (moved, or something above moved).</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>(1)).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => _watchers?.Remove(watcher);
}
