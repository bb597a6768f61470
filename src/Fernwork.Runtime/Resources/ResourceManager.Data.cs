namespace Fernwork.Runtime.Resources;

/// <summary>
/// The scripts' own files: raw bytes under full paths, or under paths relative to the user or device folder.
/// Every file-system failure (and every path that would leave the client's folders) is logged and answered
/// with null or nothing; a missing file or folder is no failure. Full-path loads may also read the packaged folder.
/// </summary>
public sealed partial class ResourceManager
{
    public byte[]? LoadData(string fullpath) => Guarded(DataPaths.Full(fullpath, readOnly: true, out var e), e, fullpath, LoadFile);

    public void SaveData(string fullpath, byte[] bytes) => Guarded(DataPaths.Full(fullpath, readOnly: false, out var e), e, fullpath, p => SaveFile(p, bytes));

    public void RemovePath(string fullpath) => Guarded(DataPaths.Full(fullpath, readOnly: false, out var e), e, fullpath, DeleteFolder);

    public void RemoveFile(string fullpath) => Guarded(DataPaths.Full(fullpath, readOnly: false, out var e), e, fullpath, DeleteFile);

    public byte[]? LoadUserData(string path) => Guarded(DataPaths.Relative(GameConst.UserPath, path, out var e), e, path, LoadFile);

    public void SaveUserData(string path, byte[] bytes) => Guarded(DataPaths.Relative(GameConst.UserPath, path, out var e), e, path, p => SaveFile(p, bytes));

    public void RemoveUserPath(string path) => Guarded(DataPaths.Relative(GameConst.UserPath, path, out var e), e, path, DeleteFolder);

    public void RemoveUserFile(string path) => Guarded(DataPaths.Relative(GameConst.UserPath, path, out var e), e, path, DeleteFile);

    public byte[]? LoadDeviceData(string path) => Guarded(DataPaths.Relative(GameConst.DevicePath, path, out var e), e, path, LoadFile);

    public void SaveDeviceData(string path, byte[] bytes) => Guarded(DataPaths.Relative(GameConst.DevicePath, path, out var e), e, path, p => SaveFile(p, bytes));

    public void RemoveDevicePath(string path) => Guarded(DataPaths.Relative(GameConst.DevicePath, path, out var e), e, path, DeleteFolder);

    public void RemoveDeviceFile(string path) => Guarded(DataPaths.Relative(GameConst.DevicePath, path, out var e), e, path, DeleteFile);

    private static byte[]? LoadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    private static byte[]? SaveFile(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes ?? []);
        return null;
    }

    private static byte[]? DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        return null;
    }

    private static byte[]? DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        return null;
    }

    private static byte[]? Guarded(string? path, string? refusal, string given, Func<string, byte[]?> operation)
    {
        if (path is null)
        {
            Log.Error($"DATA: refused \"{given}\": {refusal}");
            return null;
        }
        try
        {
            // Containment (links resolved) was decided by DataPaths on the normalised, real path.
            return operation(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Error($"DATA: {path}: {e.Message}");
            return null;
        }
    }
}
