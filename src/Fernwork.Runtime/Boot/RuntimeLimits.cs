using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// How much memory and time hostile peers and runaway scripts may take: read from the same
/// "settings.json" as <see cref="DeploymentSettings"/> (all keys optional) and pushed into the engine
/// knobs that enforce them. A missing or malformed file gives the defaults.
/// </summary>
public sealed class RuntimeLimits
{
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;

    private static RuntimeLimits? s_Current;

    /// <summary>Largest response body kept in memory (decompressed bytes count).</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>A transfer that receives no byte for this long fails.</summary>
    public int StallTimeoutSeconds { get; init; } = 30;

    /// <summary>An update download slower than this many bytes per second over <see cref="MinDownloadRateSeconds"/> fails.</summary>
    public long MinDownloadRate { get; init; } = 1024;

    /// <summary>The window over which <see cref="MinDownloadRate"/> is required.</summary>
    public int MinDownloadRateSeconds { get; init; } = 30;

    /// <summary>Largest day's error-log file; further distinct errors are not recorded.</summary>
    public long ErrorLogMaxBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Memory the Lua state may hold before allocations fail with "not enough memory".</summary>
    public long LuaMemoryLimitBytes { get; init; } = 1024L * 1024 * 1024;

    /// <summary>A headless run whose frame does not complete for this long is ended.</summary>
    public int WatchdogSeconds { get; init; } = 30;

    /// <summary>Bytes a game socket may have queued for sending before a send fails.</summary>
    public long SocketSendBufferBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Time per frame the game socket may spend delivering messages to the scripts; the rest waits for the next frame.</summary>
    public long NetDeliveryBudgetMicroseconds { get; init; } = 4000;

    /// <summary>Most pixels a picture fetched by the web manager may have.</summary>
    public long MaxPicturePixels { get; init; } = 4096L * 4096;

    /// <summary>Most samples (all channels) a sound fetched by the web manager may decode to.</summary>
    public long MaxAudioSamples { get; init; } = 48000L * 2 * 300;

    /// <summary>Decoded bytes of all pictures and sounds fetched from outside, shared and evicted least recently used.</summary>
    public long PeerMediaBudgetBytes { get; init; } = Media.PeerMediaBudget.DefaultBudgetBytes;

    /// <summary>Real seconds a picture or sound from outside may take to decode before it is dropped.</summary>
    public int MediaDecodeSeconds { get; init; } = 10;

    public static RuntimeLimits Current => s_Current ??= Load(Path.Combine(Application.dataPath, DeploymentSettings.FileName));

    /// <summary>Reads the settings again and applies them to the engine.</summary>
    public static void Reload()
    {
        s_Current = null;
        Apply(Current);
    }

    public static void Apply(RuntimeLimits limits)
    {
        s_Current = limits;
        DownloadHandlerBuffer.DefaultMaxLength = limits.MaxBodyBytes;
        WebRequest.DefaultStallTimeout = TimeSpan.FromSeconds(limits.StallTimeoutSeconds);
        Net.GameSocket.SendBufferLimit = limits.SocketSendBufferBytes;
        Net.GameSocket.DeliveryBudget = TimeSpan.FromMicroseconds(limits.NetDeliveryBudgetMicroseconds);
        Net.WebManager.MaxPicturePixels = limits.MaxPicturePixels;
        Net.WebManager.MaxAudioSamples = limits.MaxAudioSamples;
        // Every other path (scripts' bytes, the photo pick, bundles) keeps to the same limits.
        Fernwork.Engine.Rendering.Pictures.PictureDecoder.MaxPixels = limits.MaxPicturePixels;
        Fernwork.Engine.Audio.AudioClip.MaxSamples = limits.MaxAudioSamples;
        Media.MediaDecodeJob.BudgetSeconds = limits.MediaDecodeSeconds;
        Net.WebManager.MediaBudgetBytes = limits.PeerMediaBudgetBytes;
    }

    public static RuntimeLimits Load(string path)
    {
        var defaults = new RuntimeLimits();
        try
        {
            if (!File.Exists(path) || Fernwork.Engine.Platform.StrictJson.Parse(File.ReadAllText(path)) is not JsonObject o) return defaults;
            return new RuntimeLimits
            {
                MaxBodyBytes = Number(o, "maxBodyBytes") ?? defaults.MaxBodyBytes,
                StallTimeoutSeconds = (int)(Number(o, "stallTimeoutSeconds") ?? defaults.StallTimeoutSeconds),
                MinDownloadRate = Number(o, "minDownloadRate") ?? defaults.MinDownloadRate,
                MinDownloadRateSeconds = (int)Math.Min(Number(o, "minDownloadRateSeconds") ?? defaults.MinDownloadRateSeconds, 86_400),
                ErrorLogMaxBytes = Number(o, "errorLogMaxBytes") ?? defaults.ErrorLogMaxBytes,
                LuaMemoryLimitBytes = Number(o, "luaMemoryLimitBytes") ?? defaults.LuaMemoryLimitBytes,
                WatchdogSeconds = (int)(Number(o, "watchdogSeconds") ?? defaults.WatchdogSeconds),
                SocketSendBufferBytes = Number(o, "socketSendBufferBytes") ?? defaults.SocketSendBufferBytes,
                NetDeliveryBudgetMicroseconds = Number(o, "netDeliveryBudgetMicroseconds") ?? defaults.NetDeliveryBudgetMicroseconds,
                MaxPicturePixels = Number(o, "maxPicturePixels") ?? defaults.MaxPicturePixels,
                MaxAudioSamples = Number(o, "maxAudioSamples") ?? defaults.MaxAudioSamples,
                PeerMediaBudgetBytes = Number(o, "peerMediaBudgetBytes") ?? defaults.PeerMediaBudgetBytes,
                MediaDecodeSeconds = (int)(Number(o, "mediaDecodeSeconds") ?? defaults.MediaDecodeSeconds),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // DeploymentSettings reports a malformed file once; the limits just keep their defaults.
            return defaults;
        }
    }

    // Positive whole numbers only: zero or a negative limit would switch a guard off by accident.
    private static long? Number(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<long>(out var n) && n > 0 ? n : null;
}
