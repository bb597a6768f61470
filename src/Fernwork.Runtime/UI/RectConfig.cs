using System.Numerics;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>A container that <see cref="InvokeResize"/> fits around its content, plus a margin.</summary>
public class RectConfig
{
    public RectTransform? m_RectTransform;
    public Vector2 m_Delta;
}
