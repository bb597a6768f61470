using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>Fades its object's canvas group in or out at <see cref="m_Speed"/> alpha per second of game time.</summary>
public class SmoothShow : Behaviour
{
    public float m_Speed = 2f;
    public bool m_AutoShow = true;
    public CanvasGroup? m_Cg;
    public bool m_Showing;
    public bool m_Hiding;

    protected override void Awake()
    {
        // A fade needs a group; an object without one gets it rather than failing on every frame.
        m_Cg = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        if (m_AutoShow) Show(false);
    }

    /// <summary>Fades in; from 0 unless <paramref name="keep"/>, which fades on from the current alpha.</summary>
    public void Show(bool keep)
    {
        m_Showing = true;
        m_Hiding = false;
        if (!keep && m_Cg is { IsAlive: true } cg) cg.alpha = 0f;
    }

    /// <summary>Fades out; from 1 unless <paramref name="keep"/>.</summary>
    public void Hide(bool keep)
    {
        m_Hiding = true;
        m_Showing = false;
        if (!keep && m_Cg is { IsAlive: true } cg) cg.alpha = 1f;
    }

    /// <summary>Ends any fade with the alpha at <paramref name="value"/>.</summary>
    public void Stop(float value)
    {
        m_Showing = false;
        m_Hiding = false;
        if (m_Cg is { IsAlive: true } cg) cg.alpha = value;
    }

    protected override void Update()
    {
        if ((!m_Showing && !m_Hiding) || m_Cg is not { IsAlive: true } cg) return;
        var target = m_Showing ? 1f : 0f;
        var step = Time.deltaTime * m_Speed;
        var alpha = cg.alpha;
        alpha = MathF.Abs(target - alpha) <= step ? target : alpha + MathF.Sign(target - alpha) * step;
        cg.alpha = alpha;
        if (alpha != target) return;
        m_Showing = false;
        m_Hiding = false;
    }
}
