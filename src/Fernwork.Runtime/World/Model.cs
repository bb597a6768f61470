using Fernwork.Engine.Animation;
using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.World;

/// <summary>
/// An animated character or mount. Keeps its base clip in step with the walking and mounted flags
/// (four looping clips), hands back to the base clip as a one-shot clip nears its end, swaps and
/// tunes the materials of its renderers, and names the attach points the scripts hang things on.
/// </summary>
public sealed class Model : Behaviour
{
    public static string WALK_ANI = "move";
    public static string IDLE_ANI = "idle";
    public static string MOUNT_WALK_ANI = "c_move";
    public static string MOUNT_IDLE_ANI = "c_idle";

    /// <summary>Cross-fade time (scaled by <see cref="m_AniSpeed"/>) and the look-ahead before a one-shot clip ends.</summary>
    public static float FADE_TIME = 0.2f;

    // A one-shot clip hands over once it would pass this share of its length within the look-ahead.
    private const float HandOverAt = 0.95f;

    public bool m_NoUpdate;
    public Transform? m_BackNode;
    public Transform? m_BodyNode;
    public Transform? m_HeadNode;
    public Transform? m_WeaponNode;
    public Transform? m_WeaponNode2;
    public Transform? m_AdornNode;
    public Transform? m_AdornNode2;
    public Transform? m_HHWingNode;
    public Transform? m_AttackEffectNode;
    public Transform? m_SkillEffectNode;
    public Material?[] m_ConfigMaterials = [];
    public Renderer?[]? m_Renderers;
    public float m_AniSpeed = 1f;
    public bool m_NeedUpdate;
    public AnimationState? m_State;
    public Material?[] m_DefaultMaterial = [];
    public bool m_Recycle;
    public int m_MatIndex;
    public float m_AniOtherSpeed = 1f;
    public Animation? m_Animation;
    public int m_Id;

    private bool _walking;
    private bool _mounting;
    private string? _failedClip;

    public bool m_Walking
    {
        get => _walking;
        set
        {
            if (_walking == value) return;
            _walking = value;
            m_NeedUpdate = true;
        }
    }

    public bool m_Mounting
    {
        get => _mounting;
        set
        {
            if (_mounting == value) return;
            _mounting = value;
            m_NeedUpdate = true;
        }
    }

    /// <summary>The current material of each managed renderer.</summary>
    public Material?[] m_Materials
    {
        get
        {
            var renderers = Renderers;
            var result = new Material?[renderers.Length];
            for (var i = 0; i < renderers.Length; i++) result[i] = renderers[i] is { IsAlive: true } r ? r.material : null;
            return result;
        }
    }

    private Renderer?[] Renderers => m_Renderers ?? [];

    protected override void Awake()
    {
        m_Animation = GetComponent<Animation>();
        if (m_Renderers is null || m_Renderers.Length == 0)
        {
            var first = GetComponentInChildren<Renderer>(includeInactive: true);
            m_Renderers = first is null ? [] : [first];
        }
        TakeDefaults();
    }

    /// <summary>
    /// Renderers given after creation (by a script): while the defaults are shown, their current materials
    /// become the defaults, as creation would have taken them.
    /// </summary>
    public void SetRenderers(Renderer?[] renderers)
    {
        m_Renderers = renderers;
        if (m_MatIndex == 0) TakeDefaults();
    }

    private void TakeDefaults()
    {
        var renderers = Renderers;
        m_DefaultMaterial = new Material?[renderers.Length];
        for (var i = 0; i < renderers.Length; i++) m_DefaultMaterial[i] = renderers[i] is { IsAlive: true } r ? r.material : null;
    }

    protected override void Update()
    {
        // Without a clip player there is nothing to keep in step; a script asking gets the error instead.
        if (!m_Recycle && EngineObject.IsLive(m_Animation)) RecheckState(false);
    }

    /// <summary>Re-chooses the base clip when a flag changed under a looping clip, or when a one-shot clip is about to end.</summary>
    public void RecheckState(bool atonce)
    {
        if (m_NoUpdate) return;
        var state = m_State;
        if (state is null || !state.IsAlive)
        {
            if (_failedClip != BaseClip) Entrance(true);
            return;
        }
        switch (WrapOf(state))
        {
            case WrapMode.Loop:
                if (!m_NeedUpdate) return;
                m_NeedUpdate = false;
                Entrance(atonce);
                return;
            case WrapMode.Once:
                if (state.normalizedTime + state.normalizedSpeed * Time.deltaTime + FADE_TIME > HandOverAt) Entrance(atonce);
                return;
        }
    }

    private WrapMode WrapOf(AnimationState state)
    {
        if (state.wrapMode != WrapMode.Default) return state.wrapMode;
        if (state.clip.wrapMode != WrapMode.Default) return state.clip.wrapMode;
        return m_Animation is { IsAlive: true } a && a.wrapMode != WrapMode.Default ? a.wrapMode : WrapMode.Once;
    }

    private string BaseClip => (_walking, _mounting) switch
    {
        (true, false) => WALK_ANI,
        (true, true) => MOUNT_WALK_ANI,
        (false, true) => MOUNT_IDLE_ANI,
        _ => IDLE_ANI,
    };

    /// <summary>Starts the base clip for the current flags: at once, or cross-faded.</summary>
    public void Entrance(bool atonce)
    {
        if (m_NoUpdate) return;
        var clip = BaseClip;
        var state = atonce ? Play(clip, 1f) : CrossFade(clip, 1f);
        // A missing base clip is reported once by the player, not again every frame.
        _failedClip = state is null ? clip : null;
    }

    public AnimationState? Play(string animation, float speed)
    {
        return Started(Player("Play").Play(animation), speed);
    }

    public AnimationState? CrossFade(string animation, float speed)
    {
        return Started(Player("CrossFade").CrossFade(animation, m_AniSpeed * FADE_TIME), speed);
    }

    private AnimationState? Started(AnimationState? state, float speed)
    {
        if (state is not null) state.speed = m_AniOtherSpeed * m_AniSpeed * speed;
        m_State = state;
        return state;
    }

    public float GetClipLength(string name)
    {
        var clip = Player("GetClipLength").GetClip(name)
            ?? throw new ArgumentException($"Model.GetClipLength: the model has no clip \"{name}\"", nameof(name));
        return clip.length / m_AniSpeed;
    }

    /// <summary>Sets the extra speed factor; running clips get <paramref name="speed"/> as their speed.</summary>
    public void SetAnimationSpeed(float speed)
    {
        m_AniOtherSpeed = speed;
        if (!EngineObject.IsLive(m_Animation)) return;
        foreach (var state in m_Animation) state.speed = speed;
    }

    /// <summary>Parks the model in a pool (true) or takes it back into use with its defaults (false).</summary>
    public void Recycle(bool recycle)
    {
        if (recycle == m_Recycle) return;
        m_Recycle = recycle;
        if (recycle)
        {
            if (EngineObject.IsLive(m_Animation)) m_Animation.enabled = false;
            return;
        }
        m_MatIndex = 0;
        CopyInto(m_DefaultMaterial);
        m_AniOtherSpeed = 1f;
        Util.ChgAllLayer(gameObject, 0, true);
        _walking = false;
        _mounting = false;
        m_State = null;
        _failedClip = null;
        if (EngineObject.IsLive(m_Animation)) m_Animation.enabled = true;
        m_NeedUpdate = true;
    }

    /// <summary>0: each renderer's own default; i: a copy of the i-th configured material. Past the list nothing changes.</summary>
    public void ChangeMaterial(int index)
    {
        if (index == m_MatIndex) return;
        m_MatIndex = index;
        if (index == 0)
        {
            CopyInto(m_DefaultMaterial);
            return;
        }
        if (index < 1 || index > m_ConfigMaterials.Length) return;
        var source = m_ConfigMaterials[index - 1];
        var renderers = Renderers;
        for (var i = 0; i < renderers.Length; i++)
            if (renderers[i] is { IsAlive: true } r) r.material = source is null ? null : new Material(source);
    }

    private void CopyInto(Material?[] sources)
    {
        var renderers = Renderers;
        for (var i = 0; i < renderers.Length; i++)
        {
            // A renderer without a recorded default keeps what it shows.
            if (i >= sources.Length) break;
            var source = sources[i];
            if (renderers[i] is { IsAlive: true } r) r.material = source is null ? null : new Material(source);
        }
    }

    public void SetMaterialInt(string name, int value) => ForEachMaterial((name, (float)value), static (m, s) => m.SetFloat(s.name, s.Item2));

    public void SetMaterialFloat(string name, float value) => ForEachMaterial((name, value), static (m, s) => m.SetFloat(s.name, s.value));

    public void SetMaterialColor(string name, Color value) => ForEachMaterial((name, value), static (m, s) => m.SetColor(s.name, s.value));

    /// <summary>The render queue of every managed material (with the map's mask queue: drawn behind buildings).</summary>
    public void SetMaterialQueue(int queue) => ForEachMaterial(queue, static (m, q) => m.renderQueue = q);

    internal void ForEachMaterial(Action<Material> set) => ForEachMaterial(set, static (m, s) => s(m));

    // The state travels beside a static callback, so the per-frame setters allocate nothing.
    private void ForEachMaterial<TState>(TState state, Action<Material, TState> set)
    {
        var renderers = Renderers;
        for (var i = 0; i < renderers.Length; i++)
            if (renderers[i] is { IsAlive: true } r && r.material is { } m) set(m, state);
    }

    private Animation Player(string member) =>
        EngineObject.IsLive(m_Animation) ? m_Animation : throw new InvalidOperationException($"Model.{member}: {Name} has no animation component");
}
