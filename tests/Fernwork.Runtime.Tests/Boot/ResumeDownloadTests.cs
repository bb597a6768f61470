using System.Text;
using Microsoft.AspNetCore.Http;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>A large update file cut short continues from the bytes on disk with a Range request, or starts over when it cannot.</summary>
public sealed class ResumeDownloadTests
{
    private const string Big = "assetbundles/big";
    private const int Size = 1 << 20;
    private const int Cut = Size * 6 / 10;
    private const string FileFailed = "补丁下载失败，请手动清理目录后重试";

    private static Dictionary<string, string> Files()
    {
        var rng = new Random(5);
        return new()
        {
            ["assetbundles/base"] = "base-v2-longer",
            [Big] = string.Create(Size, rng, static (span, r) => { for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + r.Next(26)); }),
        };
    }

    private static string PartialFolder => ResumablePartial.Folder(GameConst.DataPath);

    /// <summary>Publishes, cuts the big file at 60 % in the first boot, and checks what the failed boot left.</summary>
    private static async Task<(BootFixture F, Dictionary<string, string> Files)> CutFirstBootAsync(bool signed = false)
    {
        var f = new BootFixture();
        if (signed) f.UseSigning();
        var files = Files();
        f.Publish(2, files);
        f.Server.CutAfterBytes[f.CdnPath(Big)] = Cut;
        Assert.False(f.Boot(TimeSpan.FromSeconds(60)));
        Assert.Equal(FileFailed, f.Progress[^1].Text);
        // The bytes wait in the update's temporary folder, never in place.
        Assert.False(File.Exists(f.DataFile(Big)));
        var part = Assert.Single(Directory.GetFiles(PartialFolder, "*.part"));
        Assert.Equal(Cut, new FileInfo(part).Length);
        Assert.True(File.Exists(part + ".json"));
        await Task.CompletedTask;
        return (f, files);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_file_cut_at_60_percent_continues_with_a_range_at_the_next_boot(bool signed)
    {
        var (f, files) = await CutFirstBootAsync(signed);
        await using var _ = f;
        f.Restart();
        var before = f.Server.BodyBytes;
        Assert.True(f.Boot(TimeSpan.FromSeconds(60)), string.Join(" | ", f.Texts));
        Assert.Equal(files[Big], File.ReadAllText(f.DataFile(Big)));
        Assert.Equal(new[] { "", $"bytes={Cut}-" }, f.Server.Ranges[f.CdnPath(Big)]);
        // Only the missing 40 % (and the small records) came again.
        Assert.InRange(f.Server.BodyBytes - before, Size - Cut, Size - Cut + 4096);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains($"(resuming after {Cut} bytes)"));
        Assert.Empty(Directory.GetFileSystemEntries(PartialFolder));
    }

    public static TheoryData<string> StartOverCases => new() { "validator changed", "range ignored", "bytes on disk damaged" };

    [Theory]
    [MemberData(nameof(StartOverCases))]
    public async Task A_partial_that_cannot_be_continued_is_fetched_whole(string change)
    {
        var (f, files) = await CutFirstBootAsync();
        await using var _ = f;
        var big = Path.Combine(f.ServerRoot, f.CdnPath(Big));
        switch (change)
        {
            case "validator changed":
                // Same bytes, republished: the ETag and date differ, so If-Range asks for the whole file.
                File.SetLastWriteTimeUtc(big, DateTime.UtcNow.AddMinutes(5));
                break;
            case "range ignored":
                f.Server.Answers[f.CdnPath(Big)] = async ctx =>
                {
                    var bytes = await File.ReadAllBytesAsync(big);
                    ctx.Response.ContentLength = bytes.Length;
                    await ctx.Response.Body.WriteAsync(bytes);
                };
                break;
            default:
                var part = Directory.GetFiles(PartialFolder, "*.part")[0];
                using (var s = new FileStream(part, FileMode.Open)) { s.Position = 1000; s.WriteByte((byte)'#'); }
                break;
        }

        f.Restart();
        var ok = f.Boot(TimeSpan.FromSeconds(60));
        if (change == "bytes on disk damaged")
        {
            // The whole file is checked: damaged bytes are never moved in, and are gone for the next try.
            Assert.False(ok);
            Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains("md5 check failed"));
            Assert.False(File.Exists(f.DataFile(Big)));
            Assert.Empty(Directory.GetFiles(PartialFolder, "*.part"));
            f.Restart();
            ok = f.Boot(TimeSpan.FromSeconds(60));
        }
        Assert.True(ok, string.Join(" | ", f.Texts));
        Assert.Equal(files[Big], File.ReadAllText(f.DataFile(Big)));
    }

    [Fact]
    public async Task A_range_answer_that_does_not_continue_the_bytes_fails_and_the_next_attempt_starts_over()
    {
        var (f, files) = await CutFirstBootAsync();
        await using var _ = f;
        f.Server.Answers[f.CdnPath(Big)] = async ctx =>
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes 0-9/{Size}";
            ctx.Response.ContentLength = 10;
            await ctx.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
        };
        f.Restart();
        Assert.False(f.Boot(TimeSpan.FromSeconds(60)));
        Assert.True(f.Host.Engine.Logs.Any(l => l.Text.Contains($"range answer does not continue the {Cut} bytes on disk (Content-Range bytes 0-9/{Size})")),
            string.Join("\n", f.Host.Engine.Logs.Select(l => l.Text).Where(t => t.Contains("pkg"))));
        Assert.Empty(Directory.GetFiles(PartialFolder, "*.part"));
        f.Server.Answers.TryRemove(f.CdnPath(Big), out var __);
        f.Restart();
        Assert.True(f.Boot(TimeSpan.FromSeconds(60)));
        Assert.Equal(files[Big], File.ReadAllText(f.DataFile(Big)));
        Assert.Equal("", f.Server.Ranges[f.CdnPath(Big)].Last());
    }

    [Fact]
    public async Task Partials_of_files_no_longer_listed_are_dropped_and_a_planted_link_is_never_followed()
    {
        var (f, _) = await CutFirstBootAsync();
        await using var __ = f;
        var outside = Path.Combine(f.Host.AppRoot, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(PartialFolder, "planted"), outside);
        // v3 changes the big file: its old partial no longer belongs to any entry.
        var v3 = Files();
        v3[Big] = v3[Big][..^1] + "!";
        f.Publish(3, v3);
        f.Restart();
        Assert.True(f.Boot(TimeSpan.FromSeconds(60)), string.Join(" | ", f.Texts));
        Assert.Equal(v3[Big], File.ReadAllText(f.DataFile(Big)));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(PartialFolder));
    }
}
