using System.Diagnostics;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Media;
using StbImageWriteSharp;

namespace Fernwork.Runtime.Tests.Media;

/// <summary>Real picture files picked, loaded through file:// requests, scaled on the thread pool.</summary>
public sealed class OpenFileManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly string _dir;
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");
    private readonly OpenFileManager _files;
    private readonly List<(Texture2D?[] Display, Texture2D?[] Thumbs, object? User)> _results = new();

    public OpenFileManagerTests()
    {
        _dir = Path.Combine(_host.AppRoot, "pictures");
        Directory.CreateDirectory(_dir);
        // No desktop chooser unless a test puts one there.
        Environment.SetEnvironmentVariable("PATH", _dir);
        _files = new GameObject("Services").AddComponent<OpenFileManager>();
        _files.m_OnSel = (d, t, u) => _results.Add((d, t, u));
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _host.Dispose();
    }

    private string Picture(string name, int w, int h, bool alpha = false)
    {
        var comps = alpha ? 4 : 3;
        var data = new byte[w * h * comps];
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        if (alpha)
            for (var i = 3; i < data.Length; i += 4) data[i] = 128;
        var path = Path.Combine(_dir, name);
        using var f = File.Create(path);
        var writer = new ImageWriter();
        if (name.EndsWith(".png", StringComparison.Ordinal)) writer.WritePng(data, w, h, alpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, f);
        else writer.WriteJpg(data, w, h, ColorComponents.RedGreenBlue, f, 90);
        return path;
    }

    private void PumpUntil(Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out");
            _host.Engine.Step();
            Thread.Sleep(1);
        }
    }

    private (Texture2D?[] Display, Texture2D?[] Thumbs, object? User) Pick(params string[] paths)
    {
        _files.StartMultiFile("mine");
        Assert.True(_files.m_Selecting);
        _files.OnSelFiles(paths, "ignored");
        PumpUntil(() => _results.Count > 0);
        Assert.False(_files.m_Selecting);
        return _results[0];
    }

    // Phones' pictures as they really come: a portrait stored sideways with an EXIF orientation, a file cut short, a
    // PNG whose header claims 12000 x 12000 (refused from the header, nothing decoded), a GIF.
    [Fact]
    public void Picked_pictures_are_turned_upright_and_cut_oversized_or_unsupported_ones_are_refused_with_a_line()
    {
        var landscape = File.ReadAllBytes(Picture("p.jpg", 40, 20));
        byte[] tiff = [(byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, 6, 0, 0, 0, 0, 0, 0, 0];
        var portrait = Path.Combine(_dir, "portrait.jpg");
        File.WriteAllBytes(portrait, [.. landscape.AsSpan(0, 2), 0xFF, 0xE1, 0, (byte)(8 + tiff.Length), .. "Exif\0\0"u8, .. tiff, .. landscape.AsSpan(2)]);
        var cut = Path.Combine(_dir, "cut.jpg");
        File.WriteAllBytes(cut, landscape[..(landscape.Length / 2)]);
        var claim = File.ReadAllBytes(Picture("claim.png", 4, 4));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(claim.AsSpan(16), 12000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(claim.AsSpan(20), 12000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(claim.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(claim.AsSpan(12, 17)));
        File.WriteAllBytes(Path.Combine(_dir, "claim.png"), claim);
        var gif = Path.Combine(_dir, "anim.png");
        File.WriteAllBytes(gif, "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray());

        var (display, _, _) = Pick(portrait, cut, Path.Combine(_dir, "claim.png"), gif);
        Assert.Equal((20, 40), (display[0]!.width, display[0]!.height));
        Assert.All(display[1..], d => Assert.Null(d));
        foreach (var reason in new[] { "error=damaged", "error=picture too large: 12000x12000 pixels", "error=GIF pictures are not supported" })
            Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetLocalTex failed:> " + reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("big.jpg", 4000, 3000, 1024, 768, 256, 192)]
    [InlineData("wide.jpg", 300, 200, 300, 200, 256, 170)]
    [InlineData("tall.jpg", 600, 2048, 300, 1024, 75, 256)]
    [InlineData("line.png", 3000, 1, 1024, 1, 256, 1)] // under 2 pixels high: nearest pixel, no interpolation
    public void Display_copy_and_thumbnail_keep_the_aspect_within_their_limits(string name, int w, int h, int dw, int dh, int tw, int th)
    {
        var (display, thumbs, user) = Pick(Picture(name, w, h));
        Assert.Equal((dw, dh), (display[0]!.width, display[0]!.height));
        Assert.Equal((tw, th), (thumbs[0]!.width, thumbs[0]!.height));
        Assert.NotSame(display[0], thumbs[0]);
        Assert.Equal("mine", user);
    }

    // A limit below one pixel (set from code) still answers the pick, with one-pixel pictures.
    [Fact]
    public void A_limit_below_one_pixel_gives_one_pixel_pictures()
    {
        _files.m_MaxSize = -5;
        var (display, thumbs, _) = Pick(Picture("neg.jpg", 300, 200));
        Assert.Equal((1, 1), (display[0]!.width, display[0]!.height));
        Assert.Same(display[0], thumbs[0]);
    }

    [Fact]
    public void A_small_picture_is_one_texture_for_both_and_alpha_becomes_opaque_rgb()
    {
        var (display, thumbs, _) = Pick(Picture("square.jpg", 200, 200), Picture("alpha.png", 1000, 1000, alpha: true));
        Assert.Same(display[0], thumbs[0]);
        Assert.Equal((200, 200), (display[0]!.width, display[0]!.height));
        var photo = display[1]!;
        Assert.Equal(TextureFormat.RGB24, photo.format);
        Assert.Equal((1000, 1000), (photo.width, photo.height));
        Assert.All(photo.RawPixels, p => Assert.Equal(255, p.a));
        Assert.Equal((256, 256), (thumbs[1]!.width, thumbs[1]!.height));
    }

    [Fact]
    public void An_unreadable_file_leaves_none_at_its_index_and_the_handler_is_called_once()
    {
        var junk = Path.Combine(_dir, "junk.jpg");
        File.WriteAllText(junk, "not a picture");
        var (display, thumbs, _) = Pick(Path.Combine(_dir, "missing.jpg"), junk, Picture("ok.jpg", 10, 10));
        Assert.Equal([null, null], display[..2]);
        Assert.Equal([null, null], thumbs[..2]);
        Assert.NotNull(display[2]);
        Assert.Single(_results);
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetLocalTex failed:> error=", StringComparison.Ordinal) && l.Text.Contains("missing.jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_pick_calls_nobody_and_a_dropped_picture_answers_a_pending_pick_only()
    {
        _files.StartSingleFile(1);
        _files.OnSelFile("", null);
        _host.Engine.Step(3);
        Assert.False(_files.m_Selecting);
        Assert.Empty(_results);

        var dropped = Picture("dropped.png", 20, 10);
        Engine.Input.Input.DropFiles([dropped]);
        _host.Engine.Step(3);
        Assert.Empty(_results);

        _files.StartSingleFile(2);
        Engine.Input.Input.DropFiles([Path.Combine(_dir, "notes.txt"), dropped, Picture("second.jpg", 4, 4)]);
        PumpUntil(() => _results.Count > 0);
        Assert.Single(_results[0].Display); // a single pick takes the first picture only
        Assert.Equal(20, _results[0].Display[0]!.width);
        Assert.Equal(2, _results[0].User);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_desktop_chooser_is_asked_with_the_picture_filter_and_its_answer_is_the_pick(bool multi, int expected)
    {
        var a = Picture("a.jpg", 8, 8);
        var b = Picture("b.png", 6, 6);
        var argsFile = Path.Combine(_dir, "args.txt");
        var chooser = Path.Combine(_dir, DesktopPicturePicker.Chooser);
        File.WriteAllText(chooser, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{argsFile}'\nprintf '%s\\n' '{a}' '{b}'\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(chooser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        if (multi) _files.StartMultiFile("u");
        else _files.StartSingleFile("u");
        PumpUntil(() => _results.Count > 0);
        Assert.Equal(expected, _results[0].Display.Length);
        var args = File.ReadAllText(argsFile);
        Assert.Contains("--file-selection", args);
        Assert.Contains("--title=Open Picture", args);
        Assert.Contains("--file-filter=图片 | *.jpg *.png", args);
        Assert.Equal(multi, args.Contains("--multiple", StringComparison.Ordinal));
        Assert.Contains(_host.Engine.Logs, l => l.Text == "Selected file with full path: " + a);
    }

    [Fact]
    public void The_chooser_setting_turns_the_dialog_off_or_names_the_program()
    {
        var a = Picture("a.jpg", 8, 8);
        var onPath = Path.Combine(_dir, DesktopPicturePicker.Chooser);
        var named = Path.Combine(_dir, "my-chooser");
        foreach (var f in new[] { onPath, named })
        {
            File.WriteAllText(f, $"#!/bin/sh\nprintf '%s\\n' '{a}'\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try
        {
            Environment.SetEnvironmentVariable(DesktopPicturePicker.ChooserVariable, "none");
            Assert.Null(DesktopPicturePicker.Find());
            _files.StartSingleFile("u");
            Assert.Contains(_host.Engine.Logs, l => l.Text == "OpenFileManager: no file chooser installed; drop a picture on the window");
            Environment.SetEnvironmentVariable(DesktopPicturePicker.ChooserVariable, named);
            Assert.Equal(named, DesktopPicturePicker.Find());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopPicturePicker.ChooserVariable, null);
        }
        Assert.Equal(onPath, DesktopPicturePicker.Find());
    }

    [Fact]
    public void A_chooser_left_open_from_an_earlier_pick_does_not_answer_the_next()
    {
        var a = Picture("a.jpg", 8, 8);
        var b = Picture("b.png", 6, 6);
        var marker = Path.Combine(_dir, "first-ran");
        var chooser = Path.Combine(_dir, DesktopPicturePicker.Chooser);
        // The first dialog stays open a while and then answers a.jpg; the second answers b.png at once.
        File.WriteAllText(chooser, $"#!/bin/sh\nif [ -e '{marker}' ]; then printf '%s\\n' '{b}'; else : > '{marker}'; /bin/sleep 1; printf '%s\\n' '{a}'; fi\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(chooser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        _files.StartSingleFile("first");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(marker) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
        _files.StartSingleFile("second");
        PumpUntil(() => _results.Count > 0);
        var wait = Stopwatch.StartNew();
        PumpUntil(() => wait.Elapsed.TotalSeconds > 1.5);
        Assert.Single(_results);
        Assert.Equal(6, _results[0].Display[0]!.width);
        Assert.Equal("second", _results[0].User);
    }
}
