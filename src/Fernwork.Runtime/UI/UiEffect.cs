using System.Numerics;
using Fernwork.Engine.Particles;
using Fernwork.Engine.Tweening;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// Shows a particle effect on a UI element: in place (<see cref="Play"/>) or circling the
/// element's border clockwise from the bottom-left corner, one lap every 4 seconds
/// (<see cref="PlayRect"/>). The particles live in the element's space, so they move with it.
/// </summary>
public class UiEffect : Behaviour
{
    public const float LapSeconds = 4f;

    private static readonly Vector3[] s_Corners = new Vector3[4];

    public GameObject? m_Effect;
    public ParticleSystem? m_ParticleSystem;
    public CanvasGroup[]? m_CanvasGroups;
    public RectTransform? m_Rect;
    public Vector3[] m_Path = new Vector3[5];

    protected override void Awake() => m_Rect = transform as RectTransform;

    /// <summary>Holds <paramref name="effect"/> (destroying a different one held before), inactive until played.</summary>
    public void SetEffect(GameObject? effect)
    {
        if (m_Effect is { IsAlive: true } old && !ReferenceEquals(old, effect)) Destroy(old);
        m_Effect = effect;
        m_ParticleSystem = null;
        if (effect is not { IsAlive: true }) return;
        m_ParticleSystem = effect.GetComponent<ParticleSystem>();
        if (m_ParticleSystem is not null) m_ParticleSystem.customSimulationSpace = transform;
        effect.SetActive(false);
    }

    public void Play()
    {
        if (m_Effect is not { IsAlive: true } effect) return;
        effect.SetActive(true);
        Tween.Kill(effect.transform, complete: false);
        effect.transform.localPosition = Vector3.Zero;
        m_ParticleSystem?.Play(true);
    }

    public void PlayRect()
    {
        if (m_Effect is not { IsAlive: true } effect) return;
        effect.SetActive(true);
        var rect = m_Rect ?? transform as RectTransform;
        if (rect is null) return;
        rect.GetWorldCorners(s_Corners); // bottom left, top left, top right, bottom right
        var (left, bottom, right, top) = (s_Corners[0].X, s_Corners[0].Y, s_Corners[2].X, s_Corners[2].Y);
        var parent = effect.transform.parent;
        Vector3 Local(float x, float y) => parent is null ? new Vector3(x, y, 0f) : parent.InverseTransformPoint(new Vector3(x, y, 0f));
        m_Path[0] = Local(left, bottom);
        m_Path[1] = Local(left, top);
        m_Path[2] = Local(right, top);
        m_Path[3] = Local(right, bottom);
        m_Path[4] = Local(left, bottom);
        effect.transform.localPosition = m_Path[0];
        Tween.Kill(effect.transform, complete: false);
        Tween.LocalPath(effect.transform, m_Path, LapSeconds).SetLoops(-1).SetEase(Ease.Linear);
        m_ParticleSystem?.Play(true);
    }

    public void Stop()
    {
        if (m_Effect is not { IsAlive: true } effect) return;
        Tween.Kill(effect.transform, complete: false);
        effect.SetActive(false);
    }

    /// <summary>Stops emitting and stops moving; the live particles finish their lives.</summary>
    public void SmoothStop()
    {
        if (m_Effect is not { IsAlive: true } effect) return;
        Tween.Kill(effect.transform, complete: false);
        m_ParticleSystem?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }
}
