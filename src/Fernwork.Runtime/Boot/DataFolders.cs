namespace Fernwork.Runtime.Boot;

/// <summary>Folder housekeeping shared by the boot driver and the scripts' helpers.</summary>
public static class DataFolders
{
    /// <summary>Deletes every file and subfolder of <paramref name="path"/>, keeping the folder; nothing when it is missing.</summary>
    public static void Clear(string path)
    {
        if (!Directory.Exists(path)) return;
        var dir = new DirectoryInfo(path);
        foreach (var f in dir.EnumerateFiles()) f.Delete();
        foreach (var d in dir.EnumerateDirectories()) d.Delete(true);
    }
}
