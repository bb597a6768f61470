namespace Fernwork.Runtime.Localization;

/// <summary>
/// The keys of the texts the runtime itself shows players (the update screen, boot failures, its dialogs).
/// Each names one entry of the language tables; <see cref="Locale.Text"/> turns it into the text.
/// </summary>
public static class RuntimeText
{
    public const string Initialising = "boot.initialising";
    public const string Done = "boot.done";
    public const string PreloadFailed = "boot.preload_failed";
    public const string FetchingConfig = "boot.fetching_config";
    public const string ConfigFailed = "boot.config_failed";
    public const string ConfigRetry = "boot.config_retry";
    public const string ConfigNoUpdateUrl = "boot.config_no_update_url";
    public const string FetchingRemoteVersion = "boot.fetching_remote_version";
    public const string RemoteVersionFailed = "boot.remote_version_failed";
    public const string RemoteVersionRetry = "boot.remote_version_retry";
    public const string FetchingUpdateScript = "boot.fetching_update_script";
    public const string UpdateScriptFailed = "boot.update_script_failed";

    public const string WritingVersion = "update.writing_version";
    public const string WriteVersionFailed = "update.write_version_failed";
    public const string RebuildingFolder = "update.rebuilding_folder";
    public const string RebuildFailed = "update.rebuild_failed";
    /// <summary>Takes the attempt number as {0}.</summary>
    public const string RebuildRetry = "update.rebuild_retry";
    public const string VersionBroken = "update.version_broken";
    public const string VersionCommitFailed = "update.version_commit_failed";
    public const string DownloadCheckNetwork = "update.download_check_network";
    public const string DownloadFailed = "update.download_failed";
    /// <summary>Takes the size in MB as {0} (shown with one decimal) and the speed in KB/s as {1}.</summary>
    public const string DownloadProgress = "update.download_progress";
    public const string LocalInfoFailed = "update.local_info_failed";
    public const string RemoteInfoFailed = "update.remote_info_failed";
    public const string VersionTooOld = "update.version_too_old";
    public const string DiskFull = "update.disk_full";

    public const string InitialisingResources = "resources.initialising";
    /// <summary>Takes the bundles preloaded so far as {0} and their number as {1}.</summary>
    public const string Preloading = "resources.preloading";

    public const string EnvironmentInternal = "screen.env_internal";
    public const string EnvironmentExternal = "screen.env_external";
    /// <summary>Takes the engine version as {0} and the content version as {1}.</summary>
    public const string CurrentVersion = "screen.current_version";
    /// <summary>Takes the engine version as {0} and the content version as {1}; follows the current version's line.</summary>
    public const string NewestVersion = "screen.newest_version";
    public const string RepairTitle = "screen.repair_title";
    public const string RepairQuestion = "screen.repair_question";
    public const string Ok = "screen.ok";
    public const string Cancel = "screen.cancel";
    public const string RepairButton = "screen.repair_button";
    public const string DownloadButton = "screen.download_button";
    public const string NewVersionFound = "screen.new_version_found";
    public const string Starting = "screen.starting";
    public const string HealthAdvice = "screen.health_advice";

    public const string PictureFilter = "picker.picture_filter";
}
