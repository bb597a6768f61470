/*
 * Follows DynShadow and CameraEffect from creation to removal, checking what each one sets on its
 * camera and takes away again. Each test builds its own camera objects in the host and reads the
 * camera's fields directly, without drawing being checked.
 */
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

/// <summary>The dynamic shadow's texture and replacement shader, and the camera effect's material, over their lifetimes.</summary>
public sealed class ShadowAndEffectTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose()
    {
        // The flag is static and one test turns it off, so it is put back for whichever test runs
        // next.
        CameraEffect.SupportsImageEffects = true;
        _host.Dispose();
    }

    [Fact]
    public void A_shadow_camera_draws_into_a_small_texture_shown_by_its_target_until_it_goes()
    {
        var go = new GameObject("shadow camera");
        // Kept inactive while it is put together, so that the camera and m_TargetRenderer are both
        // set when the shadow goes live.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        var shown = new GameObject("quad").AddComponent<SpriteRenderer>();
        shown.material = new Material("Sprites/Default");
        var shadow = go.AddComponent<DynShadow>();
        shadow.m_TargetRenderer = shown;
        go.SetActive(true);
        _host.Engine.Step();

        var rt = shadow.m_RenderTexture!;
        Assert.Equal((256, 256), (rt.width, rt.height));
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt, shown.material.GetTexture("_MainTex"));
        Assert.Equal(Shader.ShadowName, cam.replacementShader!.name);
        Assert.Equal(Shader.RenderTypeTag, cam.replacementTag);
        shadow.SetReplacementShader(Shader.Find("UI/Grey")); // a script's own shader, given after creation
        Assert.Equal("UI/Grey", cam.replacementShader!.name);

        // The references to the texture are gone as soon as the component is; the texture itself
        // is checked only after one more engine step.
        EngineObject.DestroyImmediate(shadow);
        Assert.Null(shown.material.GetTexture("_MainTex"));
        Assert.Null(cam.targetTexture);
        Assert.Null(cam.replacementShader);
        _host.Engine.Step();
        Assert.False(rt.IsAlive);
    }

    [Fact]
    public void A_shadow_without_a_camera_says_so()
    {
        var shadow = new GameObject("no camera").AddComponent<DynShadow>();
        // Without a camera the component makes no texture and logs a message instead of throwing.
        Assert.Null(shadow.m_RenderTexture);
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("has no camera"));
    }

    [Fact]
    public void The_effect_material_follows_the_component_and_an_unsupported_platform_disables_it()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var effect = cam.gameObject.AddComponent<CameraEffect>();
        var grey = new Material("UI/Grey");
        effect.m_Material = grey;
        Assert.Same(grey, cam.postEffect);
        effect.enabled = false;
        Assert.Null(cam.postEffect);

        CameraEffect.SupportsImageEffects = false;
        // Support is looked at when the effect is enabled: it switches itself off again and leaves
        // the camera without a material.
        effect.enabled = true;
        Assert.False(effect.enabled);
        Assert.Null(cam.postEffect);
    }
}
