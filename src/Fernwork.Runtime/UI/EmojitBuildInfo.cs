using System.Numerics;

namespace Fernwork.Runtime.UI;

/// <summary>One emoji of a laid-out text: its definition and where its centre sits in the text's local space.</summary>
public class EmojitBuildInfo
{
    public EmojitInfo m_EmojitInfo;
    public Vector3 m_Pos;
    public bool m_InitPos;
    public bool m_Active = true;

    public EmojitBuildInfo(EmojitInfo info) => m_EmojitInfo = info;
}

/// <summary>One link span: its id, its glyph range (both ends inclusive) and one rectangle per glyph in the text's local space.</summary>
public class ABuildInfo
{
    public List<Rect> m_Rects = new();
    public int m_IndexStart;
    public int m_IndexEnd;
    public int m_Aid;
}
