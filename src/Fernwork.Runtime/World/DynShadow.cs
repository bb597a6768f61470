using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.World;

/// <summary>
/// A dynamic shadow: the camera on this object draws its view with a replacement shader into a small texture
/// that another renderer shows. Only renderers whose material has the shader's "RenderType" are drawn.
/// </summary>
public sealed class DynShadow : Behaviour
{
    public const int TextureSize = 256;

    public Camera? m_Camera;
    public RenderTexture? m_RenderTexture;

    /// <summary>The replacement shader; the built-in shadow shader when the content gives none.</summary>
    public Shader? ShadowReplaceOpaque;

    public Renderer? m_TargetRenderer;

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera is null)
        {
            Log.Error($"DYNSHADOW: {Name} has no camera; no shadow is drawn");
            return;
        }
        // Four 8-bit channels; the target keeps a depth buffer of its own in the window backend.
        m_RenderTexture = new RenderTexture(TextureSize, TextureSize, Name + " shadow");
        m_Camera.targetTexture = m_RenderTexture;
        ShadowReplaceOpaque ??= Shader.Find(Shader.ShadowName);
        m_Camera.SetReplacementShader(ShadowReplaceOpaque, Shader.RenderTypeTag);
    }

    /// <summary>A shader given after creation (by a script) replaces the one the camera draws with.</summary>
    public void SetReplacementShader(Shader? shader)
    {
        ShadowReplaceOpaque = shader;
        if (m_RenderTexture is null || m_Camera is not { IsAlive: true } cam) return;
        if (shader is null) cam.ResetReplacementShader();
        else cam.SetReplacementShader(shader, Shader.RenderTypeTag);
    }

    protected override void Start()
    {
        if (m_RenderTexture is null) return;
        if (m_TargetRenderer is { IsAlive: true, material: { } mat }) mat.SetTexture("_MainTex", m_RenderTexture);
        else Log.Warning($"DYNSHADOW: {Name} has no target renderer with a material to show the shadow");
    }

    protected override void OnDestroy()
    {
        if (m_RenderTexture is null) return;
        if (m_TargetRenderer is { IsAlive: true, material: { } mat } && ReferenceEquals(mat.GetTexture("_MainTex"), m_RenderTexture))
            mat.SetTexture("_MainTex", null);
        if (m_Camera is { IsAlive: true } cam && ReferenceEquals(cam.targetTexture, m_RenderTexture))
        {
            cam.targetTexture = null;
            cam.ResetReplacementShader();
        }
        Destroy(m_RenderTexture);
        m_RenderTexture = null;
    }
}
