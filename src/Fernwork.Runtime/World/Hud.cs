namespace Fernwork.Runtime.World;

/// <summary>One head-up label: a UI object that follows a target on the map.</summary>
public sealed class Hud
{
    public Transform? m_UiTransform;
    public Transform? m_TargetTransform;
    public int m_Id;

    /// <summary>Added along world z in the normal placement mode (higher on the map screen).</summary>
    public float m_OffsetY;

    /// <summary>Which labels keep their place first when labels are decluttered (higher first).</summary>
    internal int Priority;

    /// <summary>Frames it has been decluttered in, counted up to <see cref="HudDeclutter.SettleFrames"/>.</summary>
    internal int DeclutteredFrames;
}
