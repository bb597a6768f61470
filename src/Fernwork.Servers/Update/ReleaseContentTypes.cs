using Microsoft.AspNetCore.StaticFiles;

namespace Fernwork.Servers.Update;

/// <summary>The Content-Type of a release-tree file by its extension; bundles and unknown files are octet streams.</summary>
internal static class ReleaseContentTypes
{
    private static readonly FileExtensionContentTypeProvider s_Provider = Make();

    public static string Of(string path) =>
        s_Provider.TryGetContentType(path, out var type) ? type : "application/octet-stream";

    private static FileExtensionContentTypeProvider Make()
    {
        var provider = new FileExtensionContentTypeProvider();
        // Records and the update script are UTF-8 text; say so rather than leave clients to guess.
        provider.Mappings[".json"] = "application/json; charset=utf-8";
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".lua"] = "text/plain; charset=utf-8";
        provider.Mappings[".sig"] = "application/octet-stream";
        provider.Mappings[".wav"] = "audio/wav";
        provider.Mappings[".ogg"] = "audio/ogg";
        return provider;
    }
}
