using Microsoft.AspNetCore.Http;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Request methods compared as HTTP defines them: case-sensitive. A lower-case "get" is not GET; a
/// method the server does not know at all is answered 501, a known one it does not allow 405.
/// </summary>
internal static class StrictMethods
{
    public const string Get = "GET";
    public const string Head = "HEAD";
    public const string Post = "POST";
    public const string Put = "PUT";

    public static bool IsGetOrHead(string method) => method is Get or Head;

    public static bool IsKnown(string method) =>
        method is Get or Head or Post or Put or "DELETE" or "CONNECT" or "OPTIONS" or "TRACE" or "PATCH";

    /// <summary>405 with the allowed methods for a known method, 501 for one the server does not implement.</summary>
    public static Task RefuseAsync(HttpContext context, string allow)
    {
        if (!IsKnown(context.Request.Method))
        {
            return FileResponder.WriteStatusAsync(context, StatusCodes.Status501NotImplemented);
        }

        context.Response.Headers.Allow = allow;
        return FileResponder.WriteStatusAsync(context, StatusCodes.Status405MethodNotAllowed);
    }
}
