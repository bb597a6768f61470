namespace Fernwork.Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response with a status below 400 arrived whole and the download handler took it.</summary>
    Success,

    /// <summary>No complete response: name resolution, connect, time-out, abort, lost connection, unreadable file.</summary>
    ConnectionError,

    /// <summary>The server answered with status 400 or above; the body is still delivered.</summary>
    ProtocolError,

    /// <summary>The response arrived but the download handler could not process it (decode or write failure).</summary>
    DataProcessingError,
}
