using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class LayoutTests
{
    private static (T Group, RectTransform[] Children) Make<T>(Vector2 size, int children, Vector2 childSize) where T : LayoutGroup, new()
    {
        var canvas = UITestScene.MakeCanvas();
        var panel = UITestScene.Add<Image>(canvas.transform, "panel", Vector2.Zero, size);
        var group = panel.gameObject.AddComponent<T>();
        var kids = new RectTransform[children];
        for (var i = 0; i < children; i++) kids[i] = UITestScene.Add<Image>(panel.transform, "c" + i, Vector2.Zero, childSize).rectTransform;
        return (group, kids);
    }

    private static float[] Flat(IEnumerable<RectTransform> kids) =>
        kids.SelectMany(static k => new[] { k.anchoredPosition.X, k.anchoredPosition.Y, k.sizeDelta.X, k.sizeDelta.Y }).ToArray();

    // Each row: x, y (anchored from the top-left), width, height per child.
    public static TheoryData<bool, bool, TextAnchor, float[]> HorizontalCases => new()
    {
        // Controlled and expanded: (300 - 20 padding - 10 spacing) / 3 = 90 wide, 80 high.
        { true, true, TextAnchor.UpperLeft, [55f, -50f, 90f, 80f, 150f, -50f, 90f, 80f, 245f, -50f, 90f, 80f] },
        // Own sizes (50 × 20), centred: the 160-wide row starts at 10 + (300 - 180) / 2 = 70.
        { false, false, TextAnchor.MiddleCenter, [95f, -50f, 50f, 20f, 150f, -50f, 50f, 20f, 205f, -50f, 50f, 20f] },
        // Own sizes at the lower right: the row ends at 290, the children sit on the bottom padding.
        { false, false, TextAnchor.LowerRight, [155f, -80f, 50f, 20f, 210f, -80f, 50f, 20f, 265f, -80f, 50f, 20f] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void A_horizontal_group_places_its_children(bool control, bool expand, TextAnchor alignment, float[] expected)
    {
        using var h = new EngineTestHost();
        var (g, kids) = Make<HorizontalLayoutGroup>(new Vector2(300f, 100f), 3, new Vector2(50f, 20f));
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5f;
        g.childControlWidth = g.childControlHeight = control;
        g.childForceExpandWidth = g.childForceExpandHeight = expand;
        g.childAlignment = alignment;
        h.Step();
        Assert.Equal(expected, Flat(kids));
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_leaves_out_inactive_and_ignoring_ones()
    {
        using var h = new EngineTestHost();
        var (g, kids) = Make<VerticalLayoutGroup>(new Vector2(100f, 300f), 5, new Vector2(50f, 20f));
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5f;
        kids[1].gameObject.SetActive(false);
        kids[3].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var before = kids[3].anchoredPosition;
        h.Step();
        Assert.Equal([50f, -55f, 80f, 90f, 50f, -150f, 80f, 90f, 50f, -245f, 80f, 90f], Flat([kids[0], kids[2], kids[4]]));
        Assert.Equal(before, kids[3].anchoredPosition);
    }

    public static TheoryData<GridLayoutGroup.Constraint, int, GridLayoutGroup.Corner, TextAnchor, float[]> GridCases => new()
    {
        // Two 100-wide cells fit per 300 row (with 10 spacing); filled left to right, top to bottom.
        { GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft,
            [50f, -25f, 160f, -25f, 50f, -85f, 160f, -85f, 50f, -145f] },
        // Three columns need 320: centred, they start 10 left of the panel.
        { GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperCenter,
            [40f, -25f, 150f, -25f, 260f, -25f, 40f, -85f, 150f, -85f] },
        // From the upper right corner the first cell is the rightmost.
        { GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperLeft,
            [160f, -25f, 50f, -25f, 160f, -85f, 50f, -85f, 160f, -145f] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_places_children_in_cells(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, TextAnchor alignment, float[] expected)
    {
        using var h = new EngineTestHost();
        var (g, kids) = Make<GridLayoutGroup>(new Vector2(300f, 300f), 5, new Vector2(10f, 10f));
        g.cellSize = new Vector2(100f, 50f);
        g.spacing = new Vector2(10f, 10f);
        g.constraint = constraint;
        if (count > 0) g.constraintCount = count;
        g.startCorner = corner;
        g.childAlignment = alignment;
        h.Step();
        Assert.Equal(expected, kids.SelectMany(static k => new[] { k.anchoredPosition.X, k.anchoredPosition.Y }));
        Assert.All(kids, static k => Assert.Equal(new Vector2(100f, 50f), k.sizeDelta));
    }

    [Fact]
    public void A_content_size_fitter_grows_a_group_to_its_preferred_size_and_follows_new_children()
    {
        using var h = new EngineTestHost();
        var (g, kids) = Make<VerticalLayoutGroup>(new Vector2(100f, 10f), 3, new Vector2(50f, 20f));
        g.padding = new RectOffset(0, 0, 10, 10);
        g.spacing = 5f;
        foreach (var k in kids) k.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
        var fitter = g.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        h.Step();
        var rt = (RectTransform)g.transform;
        Assert.Equal(150f, rt.rect.height);
        Assert.Equal(-30f, kids[0].anchoredPosition.Y);

        var extra = UITestScene.Add<Image>(g.transform, "extra", Vector2.Zero, new Vector2(10f, 10f));
        extra.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
        h.Step();
        Assert.Equal(195f, rt.rect.height);
    }

    [Fact]
    public void A_fitted_text_takes_its_preferred_width()
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas();
        var text = UITestScene.Add<Text>(canvas.transform, "t", Vector2.Zero, new Vector2(10f, 30f));
        text.fontSize = 20;
        text.text = "a fitted label";
        text.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        h.Step();
        Assert.True(text.preferredWidth > 50f);
        Assert.Equal(text.preferredWidth, text.rectTransform.rect.width, 3);
    }
}
