/*
 * Collects named text and file parts in one ordered list and turns them into a POST body together
 * with its matching content type. Nothing is encoded while fields are added; the first part that
 * carries bytes switches both results from URL encoding to multipart. A content type read before
 * that moment no longer fits the body, so read both after the last field is in, as the form
 * overload of WebRequest.Post does.
 */
using System.Net.Http.Headers;

namespace Fernwork.Engine.Web;

/// <summary>
/// A form for POST: URL-encoded while it holds only text fields, multipart/form-data once a file part is
/// added. <see cref="data"/> and <see cref="contentType"/> always agree (one boundary per form).
/// </summary>
public sealed class WebForm
{
    /// <summary>
    /// Kept in the order of the calls; a repeated name adds another part instead of replacing the
    /// first.
    /// </summary>
    private readonly List<Part> _parts = [];
    /// <summary>
    /// Fixed for the life of the form, since the header and the body are produced by separate reads
    /// and must name the same boundary.
    /// </summary>
    private readonly string _boundary = "fernwork-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Tests for null, not length, so an empty byte array still counts as a file.
    /// </summary>
    public bool hasFiles => _parts.Exists(p => p.Bytes is not null);

    public string contentType => hasFiles
        ? $"multipart/form-data; boundary={_boundary}"
        : "application/x-www-form-urlencoded";

    /// <summary>The one header the form needs on its request.</summary>
    public IReadOnlyDictionary<string, string> headers =>
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = contentType };

    /// <summary>The encoded body, built afresh from the current fields.</summary>
    public byte[] data
    {
        // Without files every part came from AddField, so Value is not null here. Fields a = 1 and
        // b = "x y" encode to a=1&b=x+y.
        get
        {
            using HttpContent content = hasFiles ? BuildMultipart() : new FormUrlEncodedContent(
                _parts.Select(p => new KeyValuePair<string, string>(p.Name, p.Value!)));
            using var buffer = new MemoryStream();
            content.CopyTo(buffer, null, CancellationToken.None);
            return buffer.ToArray();
        }
    }

    public WebForm AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(fieldName, value, null, null, null));
        return this;
    }

    public WebForm AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part; the form becomes multipart/form-data.</summary>
    public WebForm AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        if (mimeType is not null && !MediaTypeHeaderValue.TryParse(mimeType, out _))
        {
            throw new ArgumentException($"\"{mimeType}\" is not a media type.", nameof(mimeType));
        }

        // The array is stored by reference and encoded when data is read, so changes made to it
        // before then show up in the body.
        _parts.Add(new Part(fieldName, null, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
        return this;
    }

    private MultipartFormDataContent BuildMultipart()
    {
        var content = new MultipartFormDataContent(_boundary);
        foreach (var part in _parts)
        {
            if (part.Bytes is null)
            {
                content.Add(new StringContent(part.Value!), part.Name);
            }
            else
            {
                var file = new ByteArrayContent(part.Bytes);
                // Parse accepts this value because AddBinaryData ran TryParse on it or put in the
                // default type.
                file.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType!);
                content.Add(file, part.Name, part.FileName!);
            }
        }

        return content;
    }

    /// <summary>
    /// Either Value is set, or Bytes, FileName and MimeType are; the encoders tell the two kinds
    /// apart by Bytes alone.
    /// </summary>
    private sealed record Part(string Name, string? Value, byte[]? Bytes, string? FileName, string? MimeType);
}
