namespace Fernwork.Runtime.Boot;

/// <summary>Tells a full disk from other write failures, so the player is told to free space rather than to check the network.</summary>
internal static class DiskSpace
{
    /// <summary>The text shown when an update cannot be written for lack of space.</summary>
    public static string FullText => Locale.Text(RuntimeText.DiskFull);

    // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] s_Codes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static bool IsFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is IOException && Array.IndexOf(s_Codes, e.HResult) >= 0) return true;
        return false;
    }
}
