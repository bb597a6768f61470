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

    /// <summary>Copies every file below <paramref name="from"/> to the same relative place below <paramref name="to"/>, replacing files already there.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
    }
}
