namespace Fernwork.Runtime.Localization;

/// <summary>The runtime's own texts in English.</summary>
internal static class EnglishTexts
{
    public const string Language = "en";

    public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [RuntimeText.Initialising] = "Starting up",
        [RuntimeText.Done] = "Done",
        [RuntimeText.PreloadFailed] = "Could not preload the resources; please empty the game folder by hand and try again",
        [RuntimeText.FetchingConfig] = "Fetching the game configuration",
        [RuntimeText.ConfigFailed] = "Could not fetch the game configuration",
        [RuntimeText.ConfigRetry] = "Could not fetch the game configuration, trying again",
        [RuntimeText.ConfigNoUpdateUrl] = "The game configuration has no update address; please check the configuration server",
        [RuntimeText.FetchingRemoteVersion] = "Fetching the latest version information",
        [RuntimeText.RemoteVersionFailed] = "Could not fetch the latest version information",
        [RuntimeText.RemoteVersionRetry] = "Could not fetch the latest version information, trying again",
        [RuntimeText.FetchingUpdateScript] = "Fetching the update script",
        [RuntimeText.UpdateScriptFailed] = "Could not fetch the update script",

        [RuntimeText.WritingVersion] = "Writing the version information",
        [RuntimeText.WriteVersionFailed] = "Could not write the version information; please empty the game folder by hand and try again",
        [RuntimeText.RebuildingFolder] = "Rebuilding the local folder",
        [RuntimeText.RebuildFailed] = "Could not rebuild the local folder; please empty it by hand and try again",
        [RuntimeText.RebuildRetry] = "Could not rebuild the local folder, trying again {0}",
        [RuntimeText.VersionBroken] = "The version information is damaged; please empty the game folder and start again",
        [RuntimeText.VersionCommitFailed] = "Could not save the new version; please empty the game folder by hand and try again",
        [RuntimeText.DownloadCheckNetwork] = "Downloading the update failed; please check the network and try again",
        [RuntimeText.DownloadFailed] = "The update could not be downloaded; please empty the game folder by hand and try again",
        [RuntimeText.DownloadProgress] = "Update size: {0:N1} MB, speed: {1} KB/s",
        [RuntimeText.LocalInfoFailed] = "Could not read the local update information; please repair the client and restart",
        [RuntimeText.RemoteInfoFailed] = "Could not fetch the update information; please check the network",
        [RuntimeText.VersionTooOld] = "This version is too old; please download the new one",
        [RuntimeText.DiskFull] = "Not enough disk space; please free some space and try again",

        [RuntimeText.InitialisingResources] = "Preparing the resources",
        [RuntimeText.Preloading] = "Preloading resources {0}/{1}",

        [RuntimeText.EnvironmentInternal] = "Internal test",
        [RuntimeText.EnvironmentExternal] = "External test",
        [RuntimeText.CurrentVersion] = "Version: 1.{0}.{1} ",
        [RuntimeText.NewestVersion] = "\nLatest: 1.{0}.{1} ",
        [RuntimeText.RepairTitle] = "Repair the client",
        [RuntimeText.RepairQuestion] = "This will #Rdelete#n the resources you downloaded lately and update again. Go ahead?",
        [RuntimeText.Ok] = "OK",
        [RuntimeText.Cancel] = "Cancel",
        [RuntimeText.RepairButton] = "Repair",
        [RuntimeText.DownloadButton] = "Download",
        [RuntimeText.NewVersionFound] = "A new version is out; please install it to go on playing",
        [RuntimeText.Starting] = "Starting",
        [RuntimeText.HealthAdvice] = "Play fair, and watch out for scams.\nPlay in moderation and look after your health.",

        [RuntimeText.PictureFilter] = "Pictures",
    };
}
