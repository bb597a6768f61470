/*
 * Exercises Model on a small "hero" object: which clip plays, how clip speeds scale, how materials
 * are swapped and restored, and what parking resets. The constructor builds a new scene for each
 * test case, with the clips and child renderers in place before Model is added, because the model
 * takes its renderer on creation. Tests then set fields or call methods, and use Frame where the
 * model's own per-frame update has to run. Those about the end of a clip call RecheckState
 * directly, so that no further step moves the clip time they have just set.
 */
using Fernwork.Engine.Animation;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// GameObject is made.
    /// </summary>
    private readonly RuntimeTestHost _host = new();
    private readonly Animation _animation;
    private readonly SpriteRenderer _body;
    private readonly SpriteRenderer _cloak;
    private readonly Material _bodyMaterial = new("Fernwork/Dye", "body");
    private readonly Material _cloakMaterial = new("Fernwork/Dye", "cloak");
    private readonly Model _model;

    public ModelTests()
    {
        var go = new GameObject("hero");
        _animation = go.AddComponent<Animation>();
        _animation.playAutomatically = false; // the model chooses the clips
        // Each clip lasts one second, so a normalized time reads as seconds and the 0.2 s fade is
        // 0.2 of a clip. Only "attack" runs once; the four base clips loop.
        foreach (var (name, wrap) in new[] { ("idle", WrapMode.Loop), ("move", WrapMode.Loop), ("c_idle", WrapMode.Loop), ("c_move", WrapMode.Loop), ("attack", WrapMode.Once) })
            _animation.AddClip(new AnimationClip(name, [], 1f, 30f, wrap), name);
        // The body goes in before the cloak, which makes it the first renderer and so the one the
        // model is expected to take.
        _body = Child(go, "body", _bodyMaterial);
        _cloak = Child(go, "cloak", _cloakMaterial);
        _model = go.AddComponent<Model>();
    }

    private static SpriteRenderer Child(GameObject parent, string name, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.material = material;
        return r;
    }

    public void Dispose() => _host.Dispose();

    private void Frame(float dt = 1f / 30f) => EngineLoop.Step(dt);

    [Fact]
    public void Creation_takes_the_first_renderer_and_its_material_as_default()
    {
        // The cloak is a child as well, yet a newly created model holds just the body.
        Assert.Equal([_body], _model.m_Renderers!);
        Assert.Equal([_bodyMaterial], _model.m_DefaultMaterial);
        _model.ChangeMaterial(0); // already 0: nothing happens
        Assert.Same(_bodyMaterial, _body.material);
    }

    [Theory]
    [InlineData(false, false, "idle")]
    [InlineData(true, false, "move")]
    [InlineData(false, true, "c_idle")]
    [InlineData(true, true, "c_move")]
    public void The_base_clip_follows_walking_and_mounted(bool walking, bool mounting, string clip)
    {
        // One frame settles the model on "idle" first, so the later assertion sees a change caused
        // by the flags. The flags take effect in the following frame.
        Frame();
        Assert.Equal("idle", _model.m_State!.name);
        _model.m_Walking = walking;
        _model.m_Mounting = mounting;
        Frame();
        Assert.Equal(clip, _model.m_State!.name);
        Assert.Equal(WrapMode.Loop, _model.m_State.clip.wrapMode);
    }

    [Fact]
    public void Setting_a_flag_to_its_value_marks_nothing()
    {
        Frame();
        // Cleared by hand, because only then does a true value afterwards prove that a setter
        // raised it.
        _model.m_NeedUpdate = false;
        var state = _model.m_State;
        _model.m_Walking = false;
        _model.m_Mounting = false;
        Assert.False(_model.m_NeedUpdate);
        Frame();
        // Same instance, not just the same clip name: a needless restart would have produced
        // another state object.
        Assert.Same(state, _model.m_State);
    }

    [Theory]
    [InlineData(0.70f, "attack")] // 0.70 + 0.033 + 0.2 = 0.933: not yet
    [InlineData(0.72f, "idle")]   // 0.953 > 0.95: hand over to the base clip
    public void A_one_shot_clip_hands_over_within_the_fade_of_its_end(float normalizedTime, string after)
    {
        // The step length matters: it is the 0.033 in the sums above, the frame time that
        // RecheckState adds to the clip's position.
        Frame(0.033f);
        var attack = _model.Play("attack", 1f)!;
        attack.normalizedTime = normalizedTime;
        _model.RecheckState(false);
        Assert.Equal(after, _model.m_State!.name);
    }

    [Fact]
    public void A_hand_over_with_a_pending_change_fades_into_the_base_clip_once_more()
    {
        Frame(0.033f);
        _model.Play("attack", 1f)!.normalizedTime = 0.72f;
        // The flag is raised while "attack" still plays. The first recheck hands over because 0.72
        // + 0.033 + 0.2 = 0.953 is past 0.95, and it already picks "move", but it leaves
        // m_NeedUpdate set. The second recheck uses up the flag and starts "move" again as a new
        // state.
        _model.m_Walking = true;
        _model.RecheckState(false);
        var first = _model.m_State!;
        Assert.Equal("move", first.name);
        Assert.True(_model.m_NeedUpdate);
        _model.RecheckState(false);
        Assert.Equal("move", _model.m_State!.name);
        Assert.NotSame(first, _model.m_State);
        Assert.False(_model.m_NeedUpdate);
    }

    [Fact]
    public void Clip_speed_and_length_scale_with_the_model_speed()
    {
        _model.m_AniSpeed = 2f;
        // The one-second clip at model speed 2 takes 1 / 2 = 0.5 s.
        Assert.Equal(0.5f, _model.GetClipLength("attack"));
        _model.SetAnimationSpeed(1.5f);
        // All three factors multiply: 2 × 1.5 × 3 = 9.
        Assert.Equal(2f * 1.5f * 3f, _model.Play("idle", 3f)!.speed);

        // The cross-fade lasts m_AniSpeed × 0.2 = 0.4 s: half-way after 0.2 s.
        var move = _model.CrossFade("move", 1f)!;
        _animation.enabled = true;
        Frame(0.2f);
        Assert.Equal(0.5f, move.weight, 2);

        _model.SetAnimationSpeed(0.5f);
        // m_AniSpeed is still 2, so a scaled result would be 1; 0.5 tells the two rules apart.
        Assert.Equal(0.5f, move.speed); // running clips take the bare speed
        Assert.Throws<ArgumentException>(() => _model.GetClipLength("fly"));
    }

    [Fact]
    public void Materials_are_swapped_as_copies_and_properties_reach_every_renderer()
    {
        _model.m_Renderers = [_body, _cloak];
        var gold = new Material("Fernwork/Dye", "gold");
        _model.m_ConfigMaterials = [gold];
        // Defaults pair with m_Renderers by position, so both lists need the same order and
        // length.
        _model.m_DefaultMaterial = [_bodyMaterial, _cloakMaterial];

        // Index 0 means the defaults and index 1 the first entry of m_ConfigMaterials.
        _model.ChangeMaterial(1);
        Assert.All(_model.m_Materials, m => Assert.Equal("gold", m!.Name));
        Assert.NotSame(gold, _body.material);
        _model.ChangeMaterial(5); // past the list: only the index moves
        Assert.Equal("gold", _body.material!.Name);
        // The index stood at 5, so this counts as a change and restores the defaults.
        _model.ChangeMaterial(0);
        Assert.Equal(["body", "cloak"], _model.m_Materials.Select(m => m!.Name));
        // Defaults are put back as copies too, so the property writes below do not touch
        // _bodyMaterial.
        Assert.NotSame(_bodyMaterial, _body.material);

        _model.SetMaterialFloat("_Alpha", 0.5f);
        _model.SetMaterialInt("_Flash", 1);
        _model.SetMaterialColor("_Tint", new Color(1f, 0f, 0f));
        _model.SetMaterialQueue(2003);
        Fernwork.Runtime.Lua.LuaHelper.SetDye(_model, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        foreach (var m in _model.m_Materials)
        {
            Assert.Equal(0.5f, m!.GetFloat("_Alpha"));
            // The integer is read back as a float.
            Assert.Equal(1f, m.GetFloat("_Flash"));
            Assert.Equal(new Color(1f, 0f, 0f), m.GetColor("_Tint"));
            Assert.Equal(2003, m.renderQueue);
            Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f], new[] { "_RH", "_RS", "_RV", "_GH", "_GS", "_GV", "_BH", "_BS", "_BV" }.Select(m.GetFloat));
        }
    }

    [Fact]
    public void Renderers_given_after_creation_get_their_own_materials_back()
    {
        // Unlike a plain write to m_Renderers, this call also records the materials now shown as
        // the defaults, one for each renderer.
        _model.SetRenderers([_body, _cloak]); // as a script assigns m_Renderers
        _model.m_ConfigMaterials = [new Material("Fernwork/Dye", "gold")];
        _model.ChangeMaterial(1);
        _model.ChangeMaterial(0);
        Assert.Equal(["body", "cloak"], _model.m_Materials.Select(m => m!.Name));

        _model.m_DefaultMaterial = []; // no default recorded: the renderer keeps what it shows
        _model.ChangeMaterial(1);
        _model.ChangeMaterial(0);
        Assert.Equal(["gold", "gold"], _model.m_Materials.Select(m => m!.Name));
    }

    [Fact]
    public void A_parked_model_stops_and_comes_back_with_its_defaults_and_idle()
    {
        Frame();
        _model.ChangeMaterial(0);
        _model.m_ConfigMaterials = [new Material("x", "x")];
        _model.ChangeMaterial(1);
        _model.m_Walking = true;
        // A layer other than 0, so that the reset can be seen.
        _model.gameObject.layer = 4;
        _model.Recycle(true);
        Assert.False(_animation.enabled);
        _model.Recycle(true); // same value: nothing
        _model.Recycle(false);
        Assert.True(_animation.enabled);
        Assert.Equal(0, _model.m_MatIndex);
        Assert.Equal("body", _body.material!.Name);
        Assert.False(_model.m_Walking);
        // Coming back leaves no state; the next frame chooses "idle" afresh.
        Assert.Null(_model.m_State);
        Assert.Equal(0, _model.gameObject.layer);
        Frame();
        Assert.Equal("idle", _model.m_State!.name);
    }

    [Fact]
    public void A_missing_base_clip_is_reported_once_not_every_frame()
    {
        // Removed before the first frame, so the model never gets to play it.
        _animation.RemoveClip("idle");
        for (var i = 0; i < 5; i++) Frame();
        Assert.Single(_host.Engine.Logs, l => l.Text.Contains("\"idle\""));
        // A missing clip must not block the others: a changed flag still finds "move".
        _model.m_Walking = true;
        Frame();
        Assert.Equal("move", _model.m_State!.name);
    }
}
