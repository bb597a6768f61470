using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Platform;

/// <summary>Where the device's location service stands.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>One location fix: degrees, metres, and the time of the fix in seconds since 1970 (UTC).</summary>
public readonly record struct LocationInfo(
    double latitude,
    double longitude,
    double altitude,
    float horizontalAccuracy,
    float verticalAccuracy,
    double timestamp);

/// <summary>
/// The device's location service: whether the user allows location, a status, start and stop,
/// and the last fix. The platform host reports fixes and failures into it. On the desktop the
/// fix comes from "location" in the data folder's "settings.json"; without one, the user has not
/// enabled location. Main thread only.
/// </summary>
public sealed class LocationService
{
    public const string SettingsFileName = "settings.json";

    private static LocationService? s_Device;
    private static string? s_DeviceFolder;

    private readonly LocationInfo? _fixOnStart;

    /// <param name="isEnabledByUser">Whether the user allows location at all.</param>
    /// <param name="fixOnStart">A fix reported at once on every start (a fixed desktop position); none leaves the service initialising until a fix is reported.</param>
    public LocationService(bool isEnabledByUser, LocationInfo? fixOnStart = null)
    {
        this.isEnabledByUser = isEnabledByUser;
        _fixOnStart = fixOnStart;
    }

    /// <summary>
    /// The service of this device. It follows the application folder: after <see cref="Application.Configure"/>
    /// points elsewhere, the next read loads that folder's settings.
    /// </summary>
    public static LocationService Device
    {
        get
        {
            var folder = Application.dataPath;
            if (s_Device is null || s_DeviceFolder != folder)
            {
                s_Device = FromSettings(Path.Combine(folder, SettingsFileName));
                s_DeviceFolder = folder;
            }
            return s_Device;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_Device = value;
            s_DeviceFolder = Application.dataPath;
        }
    }

    public bool isEnabledByUser { get; set; }

    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;

    /// <summary>The last fix received; all zero before the first.</summary>
    public LocationInfo lastData { get; private set; }

    /// <summary>Switches the service on. Without the user's permission it fails at once.</summary>
    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        if (status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
        if (!isEnabledByUser)
        {
            status = LocationServiceStatus.Failed;
            return;
        }
        status = LocationServiceStatus.Initializing;
        if (_fixOnStart is { } fix) ReportFix(fix with { timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 });
    }

    public void Stop() => status = LocationServiceStatus.Stopped;

    /// <summary>A fix from the platform: kept as the last fix; a service that was waiting for one is now running.</summary>
    public void ReportFix(LocationInfo fix)
    {
        lastData = fix;
        if (status == LocationServiceStatus.Initializing) status = LocationServiceStatus.Running;
    }

    /// <summary>The platform gave up finding a fix.</summary>
    public void ReportFailure()
    {
        if (status == LocationServiceStatus.Initializing) status = LocationServiceStatus.Failed;
    }

    /// <summary>
    /// The desktop service: <c>{"location":{"latitude":..,"longitude":..,"accuracy":..}}</c> gives a fix
    /// (altitude optional). No file or no "location" key means location is not enabled; a malformed
    /// entry is logged and means the same.
    /// </summary>
    public static LocationService FromSettings(string settingsPath)
    {
        if (!File.Exists(settingsPath)) return new LocationService(false);
        try
        {
            var root = StrictJson.Parse(File.ReadAllText(settingsPath));
            if (root is not JsonObject obj || !obj.TryGetPropertyValue("location", out var node) || node is null)
                return new LocationService(false);
            if (ParseFix(node) is { } fix) return new LocationService(true, fix);
            Log.Warning($"LOCATION: \"location\" in {settingsPath} needs numeric latitude (-90..90) and longitude (-180..180); location stays disabled");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LOCATION: cannot read {settingsPath}: {e.Message}; location stays disabled");
        }
        return new LocationService(false);
    }

    private static LocationInfo? ParseFix(JsonNode node)
    {
        if (node is not JsonObject loc) return null;
        var lat = Number(loc, "latitude");
        var lon = Number(loc, "longitude");
        if (lat is not (>= -90 and <= 90) || lon is not (>= -180 and <= 180)) return null;
        var accuracy = Number(loc, "accuracy") is { } a and >= 0 ? (float)a : 0f;
        return new LocationInfo(lat.Value, lon.Value, Number(loc, "altitude") ?? 0, accuracy, accuracy, 0);
    }

    private static double? Number(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;
}
