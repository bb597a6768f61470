using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

public class RectTransformTests
{
    private static RectTransform Parent()
    {
        var p = (RectTransform)GameObject.Create<RectTransform>("parent").transform;
        p.sizeDelta = new Vector2(200f, 100f);
        return p;
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → expected local corners min and max
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20f, 10f, 0f, 0f, -10f, -5f, 10f, 5f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -100f, -50f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -10f, 0f, 0f, -90f, -45f, 90f, 45f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 40f, 5f, 6f, -95f, -44f, -65f, -4f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 30f, 40f, 0f, 0f, 70f, 10f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 0f, -100f, -50f, 100f, -40f)]
    public void Corners_follow_anchors_pivot_and_size(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sx, float sy, float ax, float ay, float minX, float minY, float maxX, float maxY)
    {
        using var h = new EngineTestHost();
        var parent = Parent();
        var child = (RectTransform)GameObject.Create<RectTransform>("child").transform;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(px, py);
        child.sizeDelta = new Vector2(sx, sy);
        child.anchoredPosition = new Vector2(ax, ay);

        // Corners in the parent's space: the child's local corners moved by its local position.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(minX, minY, 0f), corners[0]);
        Assert.Equal(new Vector3(minX, maxY, 0f), corners[1]);
        Assert.Equal(new Vector3(maxX, maxY, 0f), corners[2]);
        Assert.Equal(new Vector3(maxX, minY, 0f), corners[3]);
    }

    [Fact]
    public void Stretched_child_follows_parent_resize_and_keeps_anchored_position()
    {
        using var h = new EngineTestHost();
        var parent = Parent();
        var child = (RectTransform)GameObject.Create<RectTransform>("child").transform;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(1f, 1f);
        child.anchorMax = new Vector2(1f, 1f);
        child.sizeDelta = new Vector2(10f, 10f);
        child.anchoredPosition = new Vector2(-5f, -5f);
        var grandchild = (RectTransform)GameObject.Create<RectTransform>("gc").transform;
        grandchild.SetParent(child, false);
        grandchild.anchorMin = Vector2.Zero;
        grandchild.anchorMax = Vector2.One;
        grandchild.sizeDelta = Vector2.Zero;

        parent.sizeDelta = new Vector2(400f, 300f);

        Assert.Equal(new Vector2(-5f, -5f), child.anchoredPosition);
        Assert.Equal(new Vector3(195f, 145f, 0f), child.localPosition);
        Assert.Equal(new Vector2(10f, 10f), grandchild.rect.size);
        var corners = new Vector3[4];
        grandchild.GetWorldCorners(corners);
        Assert.Equal(new Vector3(190f, 140f, 0f), corners[0]);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(640, 720, 1f, 1f)]
    public void Scaler_matches_width_or_height(int w, int hgt, float match, float expected)
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, hgt), 4);
    }

    [Fact]
    public void Screen_canvas_covers_the_screen_in_reference_units()
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas(scaler: true);
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Vector2(1280f, 720f), canvas.rectTransform.rect.size);
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(1280f, 720f, 0f), corners[2]);
    }

    [Fact]
    public void A_camera_canvas_keeps_its_camera_on_the_canvas_so_screen_points_project_onto_it()
    {
        using var h = new EngineTestHost();
        var camGo = new GameObject("UI Camera");
        camGo.transform.position = new Vector3(0f, 0f, -100f);
        var cam = camGo.AddComponent<Fernwork.Engine.Rendering.Camera>();
        var go = GameObject.Create<RectTransform>("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        go.AddComponent<CanvasScaler>();
        canvas.UpdateScreenLayout();
        var at = cam.ScreenToWorldPoint(new Vector3(1000f, 200f, 100f));
        Assert.Equal(1000f, at.X, 2);
        Assert.Equal(200f, at.Y, 2);
    }
}
