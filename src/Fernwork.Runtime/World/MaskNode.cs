namespace Fernwork.Runtime.World;

/// <summary>One building mask while <see cref="BuildMask.SortQueue"/> orders the buildings front to back.</summary>
public sealed class MaskNode(BuildMask mask)
{
    public BuildMask m_BuildMask = mask;

    /// <summary>The masks behind this one that have no queue yet.</summary>
    public List<MaskNode> m_NextNodes = new();

    /// <summary>The masks in front of this one.</summary>
    public List<MaskNode> m_PreNodes = new();

    /// <summary>Already given a queue.</summary>
    public bool m_Marked;
}
