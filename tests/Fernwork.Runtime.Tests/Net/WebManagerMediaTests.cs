using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Net;
using StbImageWriteSharp;
using static Fernwork.Runtime.Tests.Net.NetTestKit;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>Pictures and sounds from a server that may be hostile: decoded off the frame loop, shared, within one budget.</summary>
public sealed class WebManagerMediaTests : IAsyncLifetime
{
    private readonly RuntimeTestHost _host = new();
    private readonly TestWebServer _server = new();
    private readonly WebManager _web;
    private readonly long _savedBudget = WebManager.MediaBudgetBytes;
    private readonly int _savedSide = WebManager.PictureMaxSide;
    private readonly AudioType _savedAudioType = WebManager.AUDIO_TYPE;

    public WebManagerMediaTests() => _web = new GameObject("Web").AddComponent<WebManager>();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        WebManager.MediaBudgetBytes = _savedBudget;
        WebManager.PictureMaxSide = _savedSide;
        WebManager.AUDIO_TYPE = _savedAudioType;
        await _server.DisposeAsync();
        _host.Dispose();
    }

    private static byte[] Jpeg(int w, int h, byte shade)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, 0, shade, 255);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    private string Serve(string name, byte[] body)
    {
        _server.Files[name] = body;
        return _server.BaseUrl + "files/" + name;
    }

    private async Task<List<Texture2D?>> Fetch(params (string Url, string File)[] asks)
    {
        var got = new List<Texture2D?>();
        foreach (var (url, file) in asks) _web.GetTexture(url, file, 5, (t, _) => got.Add(t), null);
        await PumpUntil(_host.Engine, () => got.Count == asks.Length, "every picture callback");
        return got;
    }

    // A JFIF header cut short froze every client shown it; cut and corrupt files are now failures the frame loop never waits on.
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00 }, "damaged JPEG picture")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00 }, "damaged JPEG picture")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, "damaged PNG picture")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 }, "GIF pictures are not supported")]
    public async Task A_hostile_picture_is_dropped_with_a_log_line_and_the_frames_go_on(byte[] body, string reason)
    {
        var url = Serve("bad.jpg", body);
        var frames = Fernwork.Engine.Core.Time.frameCount;
        var got = await Fetch((url, "pics/bad.jpg"));
        Assert.Null(got[0]);
        Assert.True(Fernwork.Engine.Core.Time.frameCount > frames);
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetTexture failed:> error=" + reason, StringComparison.Ordinal) && l.Text.Contains(url));
        Assert.False(File.Exists(Path.Combine(GameConst.UserPath, "pics", "bad.jpg")));

        // A cut copy of a real picture fails the same way: never a picture, never another one's pixels.
        var whole = Jpeg(64, 64, 200);
        var cut = await Fetch((Serve("cut.jpg", whole[..(whole.Length / 2)]), "pics/cut.jpg"));
        Assert.Null(cut[0]);
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetTexture failed:> error=damaged", StringComparison.Ordinal) && l.Text.Contains("cut.jpg"));
    }

    [Fact]
    public async Task The_same_picture_asked_30_times_is_fetched_and_decoded_once_and_freed_by_the_last_release()
    {
        var url = Serve("same.jpg", Jpeg(200, 100, 120));
        var got = await Fetch(Enumerable.Repeat((url, "pics/same.jpg"), 30).ToArray());
        Assert.Equal(1, _server.HitsFor("files/same.jpg"));
        var texture = Assert.Single(got.Distinct());
        Assert.NotNull(texture);
        Assert.Equal(1, _web.Media.Count);
        Assert.Equal(200L * 100 * 4, _web.Media.HeldBytes);

        // Asked again later (a new chat line): still the one held picture, the cached file is not even decoded.
        var later = await Fetch((url, "pics/same.jpg"));
        Assert.Same(texture, later[0]);

        for (var i = 0; i < 30; i++) Assert.True(_web.ReleaseMedia(texture));
        Assert.True(EngineObject.IsLive(texture));
        Assert.True(_web.ReleaseMedia(texture));
        Assert.False(EngineObject.IsLive(texture));
        Assert.Equal((0, 0L), (_web.Media.Count, _web.Media.HeldBytes));
        Assert.False(_web.ReleaseMedia(texture));
    }

    [Fact]
    public async Task Pictures_are_kept_at_the_shown_size_and_all_media_stays_within_one_budget()
    {
        WebManager.PictureMaxSide = 100;
        const long PictureBytes = 100L * 50 * 4;
        WebManager.MediaBudgetBytes = 3 * PictureBytes + 100;
        var asks = Enumerable.Range(0, 6).Select(i => (Serve($"p{i}.jpg", Jpeg(800, 400, (byte)(i * 40))), $"pics/p{i}.jpg")).ToArray();
        var textures = new List<Texture2D?>();
        foreach (var ask in asks)
        {
            var got = await Fetch(ask);
            Assert.Equal((100, 50), (got[0]!.width, got[0]!.height));
            textures.AddRange(got);
        }

        Assert.True(_web.Media.HeldBytes <= WebManager.MediaBudgetBytes);
        Assert.Equal(3, _web.Media.Count);
        Assert.Equal(3, _web.Media.Evictions);
        // Least recently used went first.
        Assert.Equal([false, false, false, true, true, true], textures.Select(t => EngineObject.IsLive(t)).ToArray());
        // The evicted ones gave their pixels back, though this test still holds them.
        Assert.All(textures.Take(3), t => Assert.Empty(t!.RawPixels));
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("MEDIA: \"pics/p0.jpg\" (20000 bytes) dropped", StringComparison.Ordinal));

        // Sounds count in the same budget.
        WebManager.AUDIO_TYPE = AudioType.Wav;
        AudioClip? clip = null;
        _web.GetAudioClip(_server.BaseUrl + "wav", "voice/w.wav", 5, (c, _) => clip = c, null);
        await PumpUntil(_host.Engine, () => clip is not null, "the clip");
        Assert.Equal(4, _web.Media.Count);
        Assert.Equal(3 * PictureBytes + 16, _web.Media.HeldBytes);
        Assert.True(_web.ReleaseMedia(clip));
        Assert.False(EngineObject.IsLive(clip));
    }

    [Fact]
    public async Task A_picture_larger_than_the_whole_budget_is_refused()
    {
        WebManager.MediaBudgetBytes = 1000;
        var got = await Fetch((Serve("big.jpg", Jpeg(64, 64, 10)), "pics/big.jpg"));
        Assert.Null(got[0]);
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetTexture failed:> error=16384 decoded bytes, more than the whole media budget of 1000", StringComparison.Ordinal));
        Assert.Equal(0, _web.Media.Count);
    }
}
