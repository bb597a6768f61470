using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

public sealed class UiPhotoTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public UiPhotoTests() => UiPhoto.s_DeltaX = 0f;

    public void Dispose() => _host.Dispose();

    private static UiPhoto View(Transform parent, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>("Photo");
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<RawImage>();
        return go.AddComponent<UiPhoto>();
    }

    [Theory]
    [InlineData(300f, 200f, 512)]
    [InlineData(100f, 50f, 256)]
    [InlineData(64f, 10f, 256)]
    [InlineData(63f, 10f, 0)] // too small for a photo
    [InlineData(200f, 700f, 1280)]
    public void CalRtSize_is_twice_the_longer_side_to_the_nearest_256(float x, float y, int expected)
    {
        var view = View(new GameObject("UI").transform, new Vector2(x, y));
        Assert.Equal(expected, view.CalRtSize(x, y));
    }

    [Fact]
    public void Each_view_films_its_own_patch_through_a_square_texture()
    {
        var parent = new GameObject("UI").transform;
        View(parent, new Vector2(100, 100));
        View(parent, new Vector2(100, 100));
        var third = View(parent, new Vector2(300, 200));
        Assert.Equal(new Color(0, 0, 0, 0), third.m_RawImage!.color);

        var model = new GameObject("Hero");
        third.m_Color = new Color(1, 1, 1, 0.5f);
        third.SetModel(model, 2.5f, 1.5f, 4f);
        Assert.Equal(-30f, third.m_DeltaX);
        Assert.Same(parent, model.transform.parent);
        Assert.Equal(new Vector3(-30f, 0f, -26f), model.transform.position);

        var raw = third.m_RawImage!;
        Assert.Equal(new Color(1, 1, 1, 0.5f), raw.color);
        var rt = Assert.IsType<RenderTexture>(raw.texture);
        Assert.Equal((512, 512), (rt.width, rt.height));
        Assert.Equal(new Rect(0, 0, 1, 200f / 300f), raw.uvRect);

        var cam = third.m_Camera!;
        Assert.Equal(UiPhoto.CameraName, cam.gameObject.Name);
        Assert.Same(parent, cam.transform.parent);
        Assert.Same(rt, cam.targetTexture);
        Assert.True(cam.orthographic);
        Assert.Equal(2.5f, cam.orthographicSize);
        Assert.Equal((-100f, 100f), (cam.nearClipPlane, cam.farClipPlane));
        Assert.Equal(new Color(0, 0, 0, 0), cam.backgroundColor);
        Assert.Equal(1 << LayerMask.NameToLayer("Photo"), cam.cullingMask);
        Assert.Equal(new Vector3(-30f, 1.5f, -30f), cam.transform.position);
        var euler = cam.transform.localEulerAngles;
        Assert.Equal(15f, euler.X, 3);
        Assert.Equal(180f, euler.Y, 3);

        third.Clear();
        Assert.False(cam.enabled);
        Assert.Equal(0f, raw.color.a);
        Assert.Equal(new Vector3(-30f, 0f, -26f), model.transform.position);

        third.enabled = false;
        Assert.Null(third.m_RenderTexture);
        Assert.Null(raw.texture);
        _host.Engine.Step();
        Assert.False(rt.IsAlive);
        third.enabled = true; // shows the model again with the stored arguments
        Assert.NotNull(third.m_RenderTexture);
        Assert.True(cam.enabled);
        Assert.Same(third.m_RenderTexture, cam.targetTexture);
    }
}
