using System.Net;
using System.Text.Json;
using Fernwork.Servers.Media;

namespace Fernwork.Servers.Tests;

/// <summary>Anonymous uploads cannot fill the disk: a total quota, a per-address rate, and stored bytes never sniffed.</summary>
public sealed class MediaQuotaTests
{
    [Theory]
    [InlineData(10_000, 100, HttpStatusCode.InsufficientStorage, 3)]
    [InlineData(1_000_000, 5, HttpStatusCode.TooManyRequests, 5)]
    public async Task Uploads_past_a_quota_are_refused_and_nothing_more_is_stored(long maxStored, int perMinute, HttpStatusCode refused, int accepted)
    {
        using var temp = new TempFolder();
        await using var media = await MediaEndpoint.StartAsync(new MediaEndpointOptions
        {
            StorageRoot = temp.Combine("media"),
            MaxUploadBytes = 3000,
            MaxStoredBytes = maxStored,
            UploadsPerMinutePerAddress = perMinute,
        }, TestLogging.Factory);
        using var http = new HttpClient();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 12; i++)
        {
            using var response = await http.PutAsync(media.UploadUrl, new ByteArrayContent(MediaFixtures.Wav(3000)));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, accepted), statuses.Take(accepted));
        Assert.All(statuses.Skip(accepted), s => Assert.Equal(refused, s));
        Assert.Equal(accepted, Directory.GetFiles(temp.Combine("media")).Length);
    }

    [Fact]
    public async Task Files_stored_by_an_earlier_run_count_towards_the_total()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("media"));
        File.WriteAllBytes(temp.Combine("media", "0123456789abcdef0123456789abcdef.bin"), new byte[9000]);
        await using var media = await MediaEndpoint.StartAsync(new MediaEndpointOptions
        {
            StorageRoot = temp.Combine("media"),
            MaxUploadBytes = 3000,
            MaxStoredBytes = 10_000,
        }, TestLogging.Factory);
        using var http = new HttpClient();
        using var response = await http.PutAsync(media.UploadUrl, new ByteArrayContent(MediaFixtures.Wav(2000)));
        Assert.Equal(HttpStatusCode.InsufficientStorage, response.StatusCode);
    }

    [Fact]
    public async Task Stored_files_are_served_with_nosniff()
    {
        using var temp = new TempFolder();
        await using var media = await MediaEndpoint.StartAsync(new MediaEndpointOptions { StorageRoot = temp.Combine("media") }, TestLogging.Factory);
        using var http = new HttpClient();
        using var put = await http.PutAsync(new Uri(media.UploadUrl + "/page.html"), new ByteArrayContent(MediaFixtures.Wav(100)));
        var stored = JsonSerializer.Deserialize<UploadResult>(await put.Content.ReadAsStringAsync())!;
        using var get = await http.GetAsync(stored.Url);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal("nosniff", Assert.Single(get.Headers.GetValues("X-Content-Type-Options")));
    }
}
