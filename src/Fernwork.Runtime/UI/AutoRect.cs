namespace Fernwork.Runtime.UI;

/// <summary>Authoring settings of a rotated-rectangle layout helper; layouts carry it, nothing runs at play time.</summary>
public class AutoRect : Behaviour
{
    public float m_Width = 1f;
    public float m_Hight = 1f;
    public float m_Angle = 45f;
    public GameObject? m_Tri1;
    public GameObject? m_Tri2;
    public GameObject? m_Rect;
    public GameObject? m_Root;
    public bool m_Filp;
    public bool m_HideRoot = true;
    public bool m_LastFilp;
}
