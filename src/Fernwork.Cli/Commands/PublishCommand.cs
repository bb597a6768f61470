using System.CommandLine;
using Fernwork.Content;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork publish SRC RELEASES: build SRC and add it as the next content version of a release tree.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "the content source folder" };
        var releases = new Argument<DirectoryInfo>("RELEASES") { Description = "the update-server release tree" };
        var command = new Command("publish", "Publish a content folder as the next version on an update-server release tree") { src, releases };
        command.SetAction(r => CliErrors.Guard(() => Publish(r.GetValue(src)!, r.GetValue(releases)!)));
        return command;
    }

    internal static PublishResult PublishQuietly(DirectoryInfo src, DirectoryInfo releases)
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = BuildContentCommand.BuildQuietly(src, new DirectoryInfo(work));
            if (!built.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", built.Errors), CliErrors.Failure);
            return ReleasePublisher.Publish(built.ServerFolder, releases.FullName);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    private static int Publish(DirectoryInfo src, DirectoryInfo releases)
    {
        var result = PublishQuietly(src, releases);
        Console.Out.WriteLine($"published content version {result.Resver}: {result.FilesCopied} of {result.FilesListed} files new or changed");
        return 0;
    }
}
