using System.CommandLine;
using Fernwork.Content;
using Spectre.Console;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork build-content SRC OUT: bundles, an installed client folder and an update-server release tree.</summary>
internal static class BuildContentCommand
{
    public static Command Create()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "the content source folder (for example content/demo)" };
        var output = new Argument<DirectoryInfo>("OUT") { Description = "where app/ and server/ are written" };
        var signKey = SigningChoice.SignKeyOption();
        var unsigned = SigningChoice.UnsignedOption();
        var command = new Command("build-content", "Build a content folder into bundles, a signed client folder and a signed release tree") { src, output, signKey, unsigned };
        command.SetAction(r => CliErrors.Guard(() => Build(r.GetValue(src)!, r.GetValue(output)!, r.GetValue(signKey), r.GetValue(unsigned))));
        return command;
    }

    /// <summary>Refuses, with a line that says what is missing, a folder that cannot be a content folder.</summary>
    internal static void RequireContentFolder(DirectoryInfo src)
    {
        if (!src.Exists) throw new CliException($"content folder {src.FullName} does not exist (fernwork new {src.Name} makes one)");
        var missing = ContentRequirements.Missing(src.FullName);
        if (missing.Count == 0) return;
        var intro = src.EnumerateFileSystemInfos().Any() ? $"{src.FullName} is not a whole content folder" : $"content folder {src.FullName} is empty";
        throw new CliException($"{intro} (see content/README.md, or start from fernwork new):{Environment.NewLine}fernwork: "
            + string.Join(Environment.NewLine + "fernwork: ", missing));
    }

    internal static ContentBuildResult BuildQuietly(DirectoryInfo src, DirectoryInfo output, NSec.Cryptography.Key? signKey)
    {
        RequireContentFolder(src);
        return ContentBuilder.Build(src.FullName, output.FullName, signing: signKey is null ? ReleaseSigning.Unsigned : ReleaseSigning.With(signKey));
    }

    private static int Build(DirectoryInfo src, DirectoryInfo output, FileInfo? signKeyFile, bool unsigned)
    {
        RequireContentFolder(src);
        using var signKey = SigningChoice.Resolve(signKeyFile, unsigned);
        var signing = signKey is null ? ReleaseSigning.Unsigned : ReleaseSigning.With(signKey);
        ContentBuildResult? result = null;
        if (Console.IsOutputRedirected)
        {
            result = ContentBuilder.Build(src.FullName, output.FullName, signing: signing);
        }
        else
        {
            AnsiConsole.Progress().Start(ctx =>
            {
                var task = ctx.AddTask("building content");
                result = ContentBuilder.Build(src.FullName, output.FullName, new Progress<ContentBuildProgress>(p =>
                {
                    task.Description = p.Step;
                    task.MaxValue = Math.Max(1, p.Total);
                    task.Value = p.Done;
                }), signing);
                task.Value = task.MaxValue;
            });
        }
        if (!result!.Success)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine($"fernwork: {e}");
            return CliErrors.Failure;
        }
        foreach (var w in result.Warnings) Console.Error.WriteLine($"fernwork: warning: {w}");
        Console.Out.WriteLine($"built {result.AssetCount} assets in {result.BundleCount} bundles");
        foreach (var p in result.Previews) Console.Out.WriteLine($"map preview     {p}");
        Console.Out.WriteLine($"client folder   {result.AppFolder}");
        Console.Out.WriteLine($"release tree    {result.ServerFolder}{(signKey is null ? " (unsigned)" : " (signed)")}");
        return 0;
    }
}
