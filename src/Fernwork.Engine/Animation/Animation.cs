using System.Collections;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Animation;

/// <summary>
/// The clip player: named clips, each started at once (<see cref="Play(string)"/>) or cross-faded
/// (<see cref="CrossFade"/>) as a fresh instance. Every frame the playing instances advance, fade and are
/// blended by weight onto their targets (transform values and colours averaged, sprite frames from the
/// heaviest state). Curves are bound to their target objects on first use, so sampling allocates nothing.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private readonly Dictionary<string, AnimationState> _named = new(StringComparer.Ordinal);
    private readonly List<AnimationState> _playing = new();
    private readonly Dictionary<AnimationClip, int[]> _bindings = new();
    private readonly List<Slot> _slots = new();

    /// <summary>The clip <see cref="Play()"/> starts, and the one played on start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    /// <summary>Wrap mode of clips that leave theirs at Default.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>
    /// The clips; setting adds each under its own name (the form templates and copies use). Reading lists every
    /// clip added, so a copy gets them all, under their own names.
    /// </summary>
    public AnimationClip[] clips
    {
        get => _named.Values.Select(static s => s.clip).Distinct().ToArray();
        set
        {
            foreach (var c in value ?? [])
                if (c is { IsAlive: true }) AddClip(c, c.Name);
        }
    }

    /// <summary>The named clip's state: the newest playing instance, else the state holding the clip's settings; null for an unknown name.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            for (var i = _playing.Count - 1; i >= 0; i--)
                if (_playing[i].name == name && _playing[i].IsAlive) return _playing[i];
            return _named.GetValueOrDefault(name);
        }
    }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _playing)
                if (s.IsAlive && s.enabled) return true;
            return false;
        }
    }

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        if (_named.Remove(newName, out var old)) DestroyImmediate(old);
        _named[newName] = new AnimationState(this, clip, newName) { wrapMode = clip.wrapMode };
        this.clip ??= clip;
    }

    public void RemoveClip(string name)
    {
        Stop(name);
        if (_named.Remove(name, out var old)) DestroyImmediate(old);
    }

    public AnimationClip? GetClip(string name) => _named.TryGetValue(name, out var s) ? s.clip : null;

    public int GetClipCount() => _named.Count;

    /// <summary>Plays the default clip at once.</summary>
    public bool Play() => clip is { IsAlive: true } c && Play(_named.ContainsKey(c.Name) ? c.Name : AddAndName(c)) is not null;

    /// <summary>Stops everything and starts a fresh instance of the named clip; null (and a log line) when there is no such clip.</summary>
    public AnimationState? Play(string name)
    {
        var state = NewInstance(name, nameof(Play));
        if (state is null) return null;
        StopAll();
        state.weight = 1f;
        state.TargetWeight = 1f;
        _playing.Add(state);
        return state;
    }

    /// <summary>
    /// Starts a fresh instance of the named clip that fades in over <paramref name="fadeLength"/> seconds while every
    /// other playing state fades out (and is removed at weight 0). A fade of 0 is <see cref="Play(string)"/>.
    /// </summary>
    public AnimationState? CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) return Play(name);
        var state = NewInstance(name, nameof(CrossFade));
        if (state is null) return null;
        foreach (var s in _playing)
        {
            s.TargetWeight = 0f;
            s.FadeRate = MathF.Max(s.weight, 1e-6f) / fadeLength;
        }
        state.weight = 0f;
        state.TargetWeight = 1f;
        state.FadeRate = 1f / fadeLength;
        _playing.Add(state);
        return state;
    }

    public bool IsPlaying(string name)
    {
        foreach (var s in _playing)
            if (s.name == name && s.IsAlive && s.enabled) return true;
        return false;
    }

    public void Stop() => StopAll();

    public void Stop(string name)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].name == name) RemoveAt(i);
    }

    /// <summary>Applies the playing states at their current times without advancing them.</summary>
    public void Sample() => Apply();

    /// <summary>Forgets the curve targets found so far; the next frame looks them up again (after the hierarchy changed).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _slots.Clear();
    }

    public IEnumerator<AnimationState> GetEnumerator()
    {
        var all = new List<AnimationState>(_named.Values);
        all.AddRange(_playing);
        return all.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void Start()
    {
        if (playAutomatically && _playing.Count == 0) Play();
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>One frame: advance times and fades by <paramref name="deltaTime"/>, retire ended states, apply the blend.</summary>
    internal void Advance(float deltaTime)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsAlive)
            {
                _playing.RemoveAt(i);
                continue;
            }
            if (!s.enabled) continue;
            s.time += deltaTime * s.speed;
            if (s.weight != s.TargetWeight)
            {
                var step = s.FadeRate * deltaTime;
                s.weight = s.weight < s.TargetWeight ? MathF.Min(s.weight + step, s.TargetWeight) : MathF.Max(s.weight - step, s.TargetWeight);
            }
        }
        Apply();
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.enabled) continue;
            var ended = s.EffectiveWrap == WrapMode.Once && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f);
            var fadedOut = s.TargetWeight == 0f && s.weight <= 0f;
            if (ended || fadedOut) RemoveAt(i);
        }
    }

    private string AddAndName(AnimationClip c)
    {
        AddClip(c, c.Name);
        return c.Name;
    }

    private AnimationState? NewInstance(string name, string call)
    {
        if (!_named.TryGetValue(name, out var template) || !template.clip.IsAlive)
        {
            Log.Warning($"ANIMATION: {call}(\"{name}\") on \"{(IsAlive ? gameObject.Name : Name)}\": no such clip");
            return null;
        }
        return new AnimationState(this, template.clip, name)
        {
            IsInstance = true,
            speed = template.speed,
            // The mode in force, so a script reading the state sees once or loop rather than default.
            wrapMode = template.EffectiveWrap,
            enabled = true,
        };
    }

    private void StopAll()
    {
        for (var i = _playing.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        var s = _playing[i];
        _playing.RemoveAt(i);
        if (s.IsAlive) DestroyImmediate(s);
    }

    private protected override void TearDown()
    {
        StopAll();
        foreach (var s in _named.Values) DestroyImmediate(s);
        _named.Clear();
        base.TearDown();
    }

    // ---- blending ----

    private sealed class Slot(AnimatedProperty property, Transform target, Component? component, string? material)
    {
        public readonly AnimatedProperty Property = property;
        public readonly Transform Target = target;
        public readonly Component? Component = component;
        public readonly string? Material = material;
        public Vector4 Sum;
        public Vector4 Weight;
        public float FrameWeight;
        public int Frame;
    }

    private void Apply()
    {
        if (_playing.Count == 0) return;
        foreach (var slot in _slots)
        {
            slot.Sum = default;
            slot.Weight = default;
            slot.FrameWeight = 0f;
        }
        foreach (var s in _playing)
        {
            if (!s.IsAlive || !s.enabled || s.weight <= 0f || !s.clip.IsAlive) continue;
            var map = Bind(s.clip);
            var t = s.SampleTime();
            var curves = s.clip.CurveArray;
            var w = s.weight;
            for (var c = 0; c < curves.Length; c++)
            {
                if (map[c] < 0) continue;
                var slot = _slots[map[c]];
                var v = curves[c].curve.Evaluate(t);
                if (slot.Property == AnimatedProperty.SpriteFrame)
                {
                    if (w > slot.FrameWeight)
                    {
                        slot.FrameWeight = w;
                        slot.Frame = (int)MathF.Floor(v);
                    }
                    continue;
                }
                var axis = curves[c].axis;
                slot.Sum = AddAxis(slot.Sum, axis, v * w);
                slot.Weight = AddAxis(slot.Weight, axis, w);
            }
        }
        foreach (var slot in _slots) Write(slot);
    }

    private static Vector4 AddAxis(Vector4 v, int axis, float amount)
    {
        switch (axis)
        {
            case 0: v.X += amount; break;
            case 1: v.Y += amount; break;
            case 2: v.Z += amount; break;
            default: v.W += amount; break;
        }
        return v;
    }

    private static Vector4 Blend(Vector4 current, Vector4 sum, Vector4 weight) => new(
        weight.X > 0f ? sum.X / weight.X : current.X,
        weight.Y > 0f ? sum.Y / weight.Y : current.Y,
        weight.Z > 0f ? sum.Z / weight.Z : current.Z,
        weight.W > 0f ? sum.W / weight.W : current.W);

    private static void Write(Slot slot)
    {
        if (!slot.Target.IsAlive) return;
        if (slot.Property == AnimatedProperty.SpriteFrame)
        {
            if (slot.FrameWeight > 0f && slot.Component is ISpriteFrameTarget f && slot.Component.IsAlive) f.SetSpriteFrame(slot.Frame);
            return;
        }
        if (slot.Weight == Vector4.Zero) return;
        switch (slot.Property)
        {
            case AnimatedProperty.LocalPosition:
                slot.Target.localPosition = Xyz(Blend(new Vector4(slot.Target.localPosition, 0f), slot.Sum, slot.Weight));
                break;
            case AnimatedProperty.LocalEulerAngles:
                slot.Target.localEulerAngles = Xyz(Blend(new Vector4(slot.Target.localEulerAngles, 0f), slot.Sum, slot.Weight));
                break;
            case AnimatedProperty.LocalScale:
                slot.Target.localScale = Xyz(Blend(new Vector4(slot.Target.localScale, 0f), slot.Sum, slot.Weight));
                break;
            case AnimatedProperty.Color:
                if (slot.Component is SpriteRenderer { IsAlive: true } sr) sr.color = ToColor(Blend(FromColor(sr.color), slot.Sum, slot.Weight));
                else if (slot.Component is UI.Graphic { IsAlive: true } g)
                {
                    g.color = ToColor(Blend(FromColor(g.color), slot.Sum, slot.Weight));
                    g.OnColorAnimated();
                }
                break;
            case AnimatedProperty.MaterialFloat:
                if (slot.Component is Renderer { IsAlive: true } r && r.material is { IsAlive: true } m)
                    m.SetFloat(slot.Material!, Blend(new Vector4(m.GetFloat(slot.Material!)), slot.Sum, slot.Weight).X);
                break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector4 FromColor(Color c) => new(c.r, c.g, c.b, c.a);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Slot index per curve of <paramref name="c"/>, -1 where the target is missing; found once per clip.</summary>
    private int[] Bind(AnimationClip c)
    {
        if (_bindings.TryGetValue(c, out var map)) return map;
        var curves = c.CurveArray;
        map = new int[curves.Length];
        for (var i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            var target = curve.path.Length == 0 ? transform : transform.Find(curve.path);
            Component? component = null;
            if (target is not null)
                component = curve.property switch
                {
                    AnimatedProperty.SpriteFrame => target.gameObject.GetComponent<ISpriteFrameTarget>() as Component,
                    AnimatedProperty.Color => (Component?)target.gameObject.GetComponent<SpriteRenderer>() ?? target.gameObject.GetComponent<UI.Graphic>(),
                    AnimatedProperty.MaterialFloat => target.gameObject.GetComponent<Renderer>(),
                    _ => target,
                };
            if (target is null || component is null)
            {
                Log.Warning($"ANIMATION: clip \"{c.Name}\" animates {curve.property} of \"{curve.path}\", which \"{gameObject.Name}\" {(target is null ? "does not have" : "cannot show")}");
                map[i] = -1;
                continue;
            }
            var found = -1;
            for (var s = 0; s < _slots.Count; s++)
                if (_slots[s].Target == target && _slots[s].Property == curve.property && _slots[s].Material == curve.materialProperty) found = s;
            if (found < 0)
            {
                found = _slots.Count;
                _slots.Add(new Slot(curve.property, target, component, curve.materialProperty));
            }
            map[i] = found;
        }
        _bindings[c] = map;
        return map;
    }
}
