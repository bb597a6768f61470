namespace Fernwork.Runtime.Boot;

/// <summary>A version record: application build, content version and what the update server says about them.</summary>
public sealed class JsonVersion
{
    public int limitver;
    public int enginever;
    public int resver;
    public int updatever;
    public int cheatrate;
    public string filesName = string.Empty;
    public List<JsonHttp> http_list = new();
    public List<JsonUpdate> update_list = new();
}

/// <summary>Service addresses for the scripts, per network environment.</summary>
public sealed class JsonHttp
{
    public string circle_url = string.Empty;
    public string circle_sign = string.Empty;
    public string audio_url = string.Empty;
    public string audio_sign = string.Empty;
    public string image_url = string.Empty;
    public string image_sign = string.Empty;
    public string kefu_url = string.Empty;
    public string kefu_sign = string.Empty;
    public string log_url = string.Empty;
    public string log_sign = string.Empty;
    public string transfer_url = string.Empty;
    public string transfer_access_token = string.Empty;
    public string transfer_refresh_token = string.Empty;
    public int env;
}

/// <summary>A forced-update dialog entry for one channel and environment.</summary>
public sealed class JsonUpdate
{
    public string content = string.Empty;
    public string url = string.Empty;
    public string channel = string.Empty;
    public int env;
}

/// <summary>A file list.</summary>
public sealed class JsonFileInfo
{
    public List<JsonBundleInfo> bundleList = new();
}

/// <summary>One downloadable file: its relative name, size in bytes, MD5 and, from signing publishers, SHA-256.</summary>
public sealed class JsonBundleInfo
{
    public string name = string.Empty;
    public long size;
    public string md5 = string.Empty;

    /// <summary>Lowercase hex SHA-256; absent from older lists, and then left out when the list is written.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? sha256;
}
