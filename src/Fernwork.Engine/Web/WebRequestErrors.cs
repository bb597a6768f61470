namespace Fernwork.Engine.Web;

/// <summary>
/// The stable texts of <see cref="WebRequest.error"/>. Callers may compare against these; file errors
/// and HTTP errors add detail after the fixed part.
/// </summary>
/// <remarks>
/// HTTP errors read like a status line, for example "HTTP/1.1 404 Not Found". A download handler's own
/// failure text is passed through unchanged with <see cref="WebRequestResult.DataProcessingError"/>.
/// </remarks>
public static class WebRequestErrors
{
    public const string CannotResolveHost = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";

    /// <summary>Followed by ": " and the rate that was not met.</summary>
    public const string TooSlow = "Transfer too slow";
    public const string ConnectionLost = "Connection lost while receiving data";
    public const string SecureConnectionFailed = "Unable to complete SSL connection";
    public const string InvalidResponse = "Invalid HTTP response";
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string UnsupportedFileMethod = "Only GET and HEAD can read a file URL";
    public const string RemoteFileUrl = "File URLs must name a local file";

    /// <summary>Followed by ": " and the local path.</summary>
    public const string FileNotFound = "File not found";

    /// <summary>Followed by ": " and the system's reason.</summary>
    public const string FileReadFailed = "Cannot read file";

    /// <summary>Followed by ": " and the limit that was passed.</summary>
    public const string BodyTooLarge = "Response body too large";

    public const string DataProcessingFailed = "Failed to process the downloaded data";

    /// <summary>Followed by ": " and the underlying message, for failures no other text covers.</summary>
    public const string Unknown = "Request failed";
}
