using Fernwork.Content;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>The demo content built once by the real pipeline; boot tests install its packaged folder.</summary>
public static class DemoPackage
{
    private static readonly Lazy<string> s_Built = new(Build);

    /// <summary>The built packaged-content folder (config.json, data/...).</summary>
    public static string PackageFolder => s_Built.Value;

    private static string Build()
    {
        var source = FindRepoFile("content/demo");
        var output = Path.Combine(Path.GetTempPath(), "fernwork-demo-build-" + Environment.ProcessId);
        var result = ContentBuilder.Build(source, output);
        if (!result.Success) throw new InvalidOperationException("demo content does not build: " + string.Join("; ", result.Errors));
        return Path.Combine(result.AppFolder, "Fernwork_Data", "package");
    }

    public static string FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln")) && (Directory.Exists(candidate) || File.Exists(candidate))) return candidate;
        }
        throw new DirectoryNotFoundException(relative);
    }

    /// <summary>Copies the packaged folder into <paramref name="target"/>.</summary>
    public static void InstallInto(string target) => DataFolders.CopyTree(PackageFolder, target);
}
