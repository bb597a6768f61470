using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Fernwork.Servers.Media;

namespace Fernwork.Servers.Tests;

public sealed class MediaEndpointTests : IAsyncLifetime
{
    private const long Limit = 4096;

    private readonly TempFolder m_Temp = new();
    private readonly HttpClient m_Http = new();
    private MediaEndpoint m_Media = null!;

    public async Task InitializeAsync() =>
        m_Media = await MediaEndpoint.StartAsync(new MediaEndpointOptions
        {
            StorageRoot = m_Temp.Combine("media"),
            MaxUploadBytes = Limit,
        }, TestLogging.Factory);

    public async Task DisposeAsync()
    {
        await m_Media.DisposeAsync();
        m_Http.Dispose();
        m_Temp.Dispose();
    }

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private async Task<UploadResult> ExpectStoredAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var result = JsonSerializer.Deserialize<UploadResult>(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(result.Url, response.Headers.Location?.AbsoluteUri);
        Assert.StartsWith(m_Media.BaseAddress.AbsoluteUri, result.Url);
        Assert.Matches("^[0-9a-f]{32}\\.[a-z0-9]+$", result.Name);
        return result;
    }

    private async Task AssertServedAsync(UploadResult stored, byte[] expected, string contentType)
    {
        using var response = await m_Http.GetAsync(stored.Url);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    // The stored type comes from the bytes: a hint or a declared type never names it.
    [Theory]
    [InlineData("upload/voice.mp3", null, "wav", ".wav", "audio/wav")]
    [InlineData("upload", "image/jpeg", "png", ".png", "image/png")]
    [InlineData("upload/..%2f..%2fevil.sh", "text/x-sh", "wav", ".wav", "audio/wav")]
    public async Task Raw_put_stores_under_a_server_name_and_get_returns_the_bytes(
        string path, string? type, string body, string extension, string served)
    {
        var bytes = body == "png" ? MediaFixtures.Png() : MediaFixtures.Wav(1500 + path.Length, path.Length);
        using var content = new ByteArrayContent(bytes);
        if (type is not null)
        {
            content.Headers.ContentType = new MediaTypeHeaderValue(type);
        }

        using var response = await m_Http.PutAsync(new Uri(m_Media.BaseAddress, path), content);
        var stored = await ExpectStoredAsync(response);
        Assert.EndsWith(extension, stored.Name);
        Assert.Equal(bytes.Length, stored.Size);
        await AssertServedAsync(stored, bytes, served);
        Assert.Equal([stored.Name], Directory.GetFiles(m_Media.StorageRoot).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("photo.png")]
    [InlineData("../../../etc/passwd")]
    public async Task Multipart_post_with_a_file_field_round_trips(string fileName)
    {
        var bytes = MediaFixtures.Wav((int)Limit, 3); // exactly at the limit
        using var form = new MultipartFormDataContent
        {
            { new StringContent("42"), "userId" },
            { new ByteArrayContent(bytes), "file", fileName },
        };
        using var response = await m_Http.PostAsync(m_Media.UploadUrl, form);
        var stored = await ExpectStoredAsync(response);
        Assert.EndsWith(".wav", stored.Name);
        await AssertServedAsync(stored, bytes, "audio/wav");
        Assert.Empty(Directory.GetFiles(m_Temp.Path));
    }

    // Whatever a client could not show whole is refused with the reason, and nothing is stored.
    [Theory]
    [InlineData("jfif cut", "not a whole picture: damaged JPEG picture")]
    [InlineData("png cut", "not a whole picture: damaged or incomplete PNG picture")]
    [InlineData("gif", "not a whole picture: GIF pictures are not supported")]
    [InlineData("amr", "AMR sounds are not accepted (MP3, WAV or Ogg Vorbis)")]
    [InlineData("script", "not a picture or sound of an accepted type")]
    [InlineData("wav without data", "not a whole sound: WAVE file without a usable format or data chunk")]
    public async Task Uploads_that_are_not_a_whole_accepted_picture_or_sound_are_refused(string kind, string reason)
    {
        var bytes = kind switch
        {
            "jfif cut" => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00 },
            "png cut" => MediaFixtures.Png()[..^20],
            "gif" => "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray(),
            "amr" => "#!AMR\n\x3c\x00\x00\x00"u8.ToArray(),
            "script" => "<script>alert(1)</script>"u8.ToArray(),
            _ => MediaFixtures.Wav(44)[..36],
        };
        using var response = await m_Http.PutAsync(new Uri(m_Media.UploadUrl + "/x.jpg"), new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Empty(Directory.GetFileSystemEntries(m_Media.StorageRoot));
    }

    [Fact]
    public async Task Oversize_uploads_are_refused_and_leave_nothing_behind()
    {
        var big = Bytes((int)Limit + 1, 5);

        using (var declared = await m_Http.PutAsync(m_Media.UploadUrl, new ByteArrayContent(big)))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, declared.StatusCode);
        }

        // Chunked: no length up front, so the limit is found while copying.
        using (var chunked = new StreamContent(new MemoryStream(big)))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, m_Media.UploadUrl) { Content = chunked };
            request.Headers.TransferEncodingChunked = true;
            using var response = await m_Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        using (var form = new MultipartFormDataContent { { new ByteArrayContent(big), "file", "v.mp3" } })
        using (var response = await m_Http.PostAsync(m_Media.UploadUrl, form))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        Assert.Empty(Directory.GetFileSystemEntries(m_Media.StorageRoot));
    }

    [Fact]
    public async Task Empty_or_fileless_uploads_are_bad_requests()
    {
        using (var empty = await m_Http.PutAsync(m_Media.UploadUrl, new ByteArrayContent([])))
        {
            Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        }

        using (var form = new MultipartFormDataContent { { new StringContent("x"), "note" } })
        using (var response = await m_Http.PostAsync(m_Media.UploadUrl, form))
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        using (var broken = new ByteArrayContent("--nope\r\ngarbage"u8.ToArray()))
        {
            broken.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=abc");
            using var response = await m_Http.PostAsync(m_Media.UploadUrl, broken);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        Assert.Empty(Directory.GetFileSystemEntries(m_Media.StorageRoot));
    }

    [Theory]
    [InlineData("/media/0123456789abcdef0123456789abcdef.mp3")]
    [InlineData("/media/..%2f..%2fetc%2fpasswd")]
    [InlineData("/media/.0123456789abcdef0123456789abcdef.mp3.part")]
    [InlineData("/upload")]
    public async Task Unknown_or_unsafe_media_names_are_404_or_refused(string target)
    {
        var (status, _) = await RawHttp.GetAsync(m_Media.BaseAddress, target);
        Assert.True(status is 400 or 404 or 405, $"{target} answered {status}");
    }
}
