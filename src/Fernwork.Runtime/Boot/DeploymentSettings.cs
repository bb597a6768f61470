using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// What a deployment decides rather than the code: the game-configuration server of each network
/// environment, the URL-signing key, the release public keys updates must be signed with, and the start-up switches an installed client carries.
/// Read from "settings.json" in the application data folder; FERNWORK_GAME_CONFIG_URL overrides
/// the configuration URL of whichever environment is selected. A missing file means defaults; a
/// malformed one is reported once and the defaults are used, with <see cref="Problem"/> set: the
/// release keys it may have added are unknown, so updates are refused.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "settings.json";
    public const string ConfigUrlVariable = "FERNWORK_GAME_CONFIG_URL";
    public const string DefaultSignKey = "5e0b9c2a7f41d83e6a0c95b2f7d40e18";

    private static DeploymentSettings? s_Current;

    public string GameConfigUrl1 { get; init; } = "http://127.0.0.1:8888/file/json/rq5/xy_1/gm-default/a.json";

    public string GameConfigUrl2 { get; init; } = "http://127.0.0.1:6536/file/json/rq5/xy_2/gm-default/a.json";

    public string GameConfigUrl3 { get; init; } = "http://127.0.0.1:6536/file/json/rq5/xy_3/gm-default/a.json";

    public string PackageSignKey { get; init; } = DefaultSignKey;

    /// <summary>
    /// "releasePublicKey": the publisher key (or, while rotating, two keys in an array) that version
    /// records, file lists and the online update script must be signed with. Empty: updates are not signed.
    /// </summary>
    public IReadOnlyList<string> ReleasePublicKeys { get; init; } = [];

    /// <summary>Why the file exists but could not be read, or null.</summary>
    public string? Problem { get; init; }

    /// <summary>Keep information and warning output in a release run.</summary>
    public bool DebugLog { get; init; }

    public bool ForceUpdate { get; init; }

    /// <summary>Developer mode: no update pipeline, bundles on, update screen skipped.</summary>
    public bool TestEditor { get; init; }

    public int DefaultEnv { get; init; }

    /// <summary>How many update files download at once ("maxDownloads", 1 to 32, default 8).</summary>
    public int MaxDownloads { get; init; } = 8;

    /// <summary>The phone or tablet screen the window emulates ("device": a table name or WIDTHxHEIGHT@DENSITY); none is the plain window.</summary>
    public string? Device { get; init; }

    /// <summary>The language of the runtime's texts on this installation ("language"), unless the player chose one; none: the game's config.json decides.</summary>
    public string? Language { get; init; }

    /// <summary>Frames per second while the window is in the background ("backgroundFrameRate", 1 to 60, default 10).</summary>
    public int BackgroundFrameRate { get; init; } = 10;

    /// <summary>
    /// A trip to the background at least this long loses the game socket, as a phone's system drops an idle
    /// app's connections ("backgroundSocketSeconds", 1 to 86400); 0, the default, keeps it.
    /// </summary>
    public int BackgroundSocketSeconds { get; init; }

    /// <summary>The settings of the configured application, read on first use.</summary>
    public static DeploymentSettings Current
    {
        get => s_Current ??= Load(Path.Combine(Application.dataPath, FileName));
        set => s_Current = value;
    }

    public static void Reload()
    {
        s_Current = null;
        RuntimeLimits.Reload();
    }

    /// <summary>The configuration URL of an environment: 1 internal test, 2 external test, anything else production.</summary>
    public string ConfigUrlFor(int env)
    {
        var fromEnv = Environment.GetEnvironmentVariable(ConfigUrlVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        return env switch
        {
            1 => GameConfigUrl1,
            2 => GameConfigUrl2,
            _ => GameConfigUrl3,
        };
    }

    public static DeploymentSettings Load(string path)
    {
        var defaults = new DeploymentSettings();
        if (!File.Exists(path)) return defaults;
        try
        {
            if (Fernwork.Engine.Platform.StrictJson.Parse(File.ReadAllText(path)) is not JsonObject o)
            {
                Log.Error($"Settings file {path} is not a JSON object; using the default settings");
                return new DeploymentSettings { Problem = "it is not a JSON object" };
            }
            return new DeploymentSettings
            {
                GameConfigUrl1 = Text(o, "gameConfigUrl1") ?? defaults.GameConfigUrl1,
                GameConfigUrl2 = Text(o, "gameConfigUrl2") ?? defaults.GameConfigUrl2,
                GameConfigUrl3 = Text(o, "gameConfigUrl3") ?? defaults.GameConfigUrl3,
                PackageSignKey = Text(o, "packageSignKey") ?? defaults.PackageSignKey,
                ReleasePublicKeys = Keys(o, "releasePublicKey"),
                DebugLog = Flag(o, "debugLog"),
                ForceUpdate = Flag(o, "forceUpdate"),
                TestEditor = Flag(o, "testEditor"),
                DefaultEnv = o["defaultEnv"] is JsonValue v && v.TryGetValue<int>(out var env) ? env : 0,
                MaxDownloads = o["maxDownloads"] is JsonValue m && m.TryGetValue<int>(out var max) ? Math.Clamp(max, 1, 32) : defaults.MaxDownloads,
                Device = Text(o, "device"),
                Language = Text(o, "language"),
                BackgroundSocketSeconds = o["backgroundSocketSeconds"] is JsonValue bs && bs.TryGetValue<int>(out var secs) ? Math.Clamp(secs, 0, 86_400) : 0,
                BackgroundFrameRate = o["backgroundFrameRate"] is JsonValue b && b.TryGetValue<int>(out var bg) ? Math.Clamp(bg, 1, 60) : defaults.BackgroundFrameRate,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Settings file {path} is malformed ({e.Message}); using the default settings");
            return new DeploymentSettings { Problem = e.Message };
        }
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    // A value that is neither a string nor an array of strings is kept as its JSON text, which no
    // key parses: a mistyped setting refuses every update instead of turning signing off.
    // A key that is present but null or an empty array is such a mistyped setting too.
    private static IReadOnlyList<string> Keys(JsonObject o, string key) => o[key] switch
    {
        null => o.ContainsKey(key) ? ["null"] : [],
        JsonArray { Count: 0 } => ["[]"],
        JsonValue v when v.TryGetValue<string>(out var s) => [s],
        JsonArray a => a.Select(static n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "null").ToArray(),
        var other => [other.ToJsonString()],
    };

    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
