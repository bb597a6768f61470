using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.World;

/// <summary>Passes the camera's finished image through <see cref="m_Material"/> on its way to the screen.</summary>
public sealed class CameraEffect : Behaviour
{
    private Material? _material;
    private Camera? _camera;

    /// <summary>Whether the graphics backend can run image effects (both of ours can).</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    public Material? m_Material
    {
        get => _material;
        set
        {
            _material = value;
            if (isActiveAndEnabled && _camera is { IsAlive: true } cam) cam.postEffect = value;
        }
    }

    protected override void OnEnable()
    {
        if (!SupportsImageEffects)
        {
            Log.Warning($"CAMERAEFFECT: image effects are not supported here; {Name} disables itself");
            enabled = false;
            return;
        }
        _camera = GetComponent<Camera>();
        if (_camera is null)
        {
            Log.Error($"CAMERAEFFECT: {Name} has no camera; the effect is not applied");
            return;
        }
        _camera.postEffect = _material;
    }

    protected override void OnDisable()
    {
        if (_camera is { IsAlive: true } cam && ReferenceEquals(cam.postEffect, _material)) cam.postEffect = null;
    }
}
