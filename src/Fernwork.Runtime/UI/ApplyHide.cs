namespace Fernwork.Runtime.UI;

/// <summary>Authoring settings naming a view's background and the objects to hide with it; nothing runs at play time.</summary>
public class ApplyHide : Behaviour
{
    public string? m_ViewBgName;
    public GameObject? m_ViewBg;
    public GameObject[] m_HideObjects = [];
}
