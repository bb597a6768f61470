using Fernwork.Servers;
using StbImageWriteSharp;

namespace Fernwork.EndToEnd;

/// <summary>Voice, sound and photo members called from Lua through `fernwork lua`, with the real audio server.</summary>
public sealed class LuaMediaTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private static string Script(string name) => Path.Combine(FernworkCli.RepoRoot, "tests", "lua", name);

    private static void WritePicture(string path, int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < rgb.Length; i++) rgb[i] = (byte)i;
        using var f = File.Create(path);
        if (path.EndsWith(".png", StringComparison.Ordinal)) new ImageWriter().WritePng(rgb, w, h, ColorComponents.RedGreenBlue, f);
        else new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, f, 90);
    }

    [Fact]
    public void Every_media_member_answers_from_lua()
    {
        using var sink = new AudioSink();
        var pictures = Path.Combine(Path.GetTempPath(), "fernwork-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(pictures);
        WritePicture(Path.Combine(pictures, "a.jpg"), 400, 300);
        WritePicture(Path.Combine(pictures, "b.png"), 100, 100);
        var r = FernworkCli.Run(Timeout, sink.Environment, "lua", Script("media_surface.lua"), pictures);
        Directory.Delete(pictures, true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("media ok", r.StdOut);
    }

    [Fact]
    public void Without_a_capture_device_recording_does_not_start()
    {
        // OpenAL Soft's null driver offers no capture device.
        var env = new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null", ["FERNWORK_AUDIO"] = "null" };
        var r = FernworkCli.Run(Timeout, env, "lua", Script("media_no_device.lua"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("no device ok", r.StdOut);
    }

    [Fact]
    public async Task A_voice_message_goes_up_to_the_media_endpoint_comes_back_and_plays()
    {
        using var sink = new AudioSink();
        var work = Path.Combine(Path.GetTempPath(), "fernwork-voice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(work, "release"));
        await using var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = Path.Combine(work, "release"),
            MediaRoot = Path.Combine(work, "media"),
        });
        var r = FernworkCli.Run(Timeout, sink.Environment, "lua", Script("media_voice.lua"), servers.Media.UploadUrl.ToString());
        Directory.Delete(work, true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("voice ok", r.StdOut);
    }

    [Fact]
    public async Task A_cut_picture_is_refused_and_a_whole_one_is_shared_once_at_the_shown_size()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(work, "release"));
        await using var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = Path.Combine(work, "release"),
            MediaRoot = Path.Combine(work, "media"),
        });
        var r = FernworkCli.Run(Timeout, "lua", Script("media_pictures.lua"), servers.Media.UploadUrl.ToString());
        var stored = Directory.GetFiles(Path.Combine(work, "media")).Length;
        Directory.Delete(work, true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("pictures ok", r.StdOut);
        Assert.Equal(1, stored);
    }
}
