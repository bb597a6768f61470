namespace Fernwork.Cli.Commands;

/// <summary>
/// Where play keeps its state (build/play, build/content, build/dev-keys) and finds the demo: the checkout
/// the ./fernwork script lives in, which it passes as FERNWORK_HOME, so play works from any folder. Started
/// without the script, the current folder.
/// </summary>
internal static class Workspace
{
    public const string Variable = "FERNWORK_HOME";

    public static string Root =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } home && Directory.Exists(home)
            ? Path.GetFullPath(home)
            : Directory.GetCurrentDirectory();

    /// <summary>The demo's content source, played when no --content is given.</summary>
    public static DirectoryInfo Demo => new(Path.Combine(Root, "content", "demo"));
}
