using System.CommandLine;
using Fernwork.Content;
using NSec.Cryptography;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork publish SRC RELEASES [--sign-key FILE]: build SRC and add it as the next content version of a release tree.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "the content source folder" };
        var releases = new Argument<DirectoryInfo>("RELEASES") { Description = "the update-server release tree" };
        var signKey = new Option<FileInfo?>("--sign-key") { Description = "a release.key from fernwork keygen: sign version.json, the file list and onlineupdate.txt" };
        var command = new Command("publish", "Publish a content folder as the next version on an update-server release tree") { src, releases, signKey };
        command.SetAction(r => CliErrors.Guard(() => Publish(r.GetValue(src)!, r.GetValue(releases)!, r.GetValue(signKey))));
        return command;
    }

    internal static PublishResult PublishQuietly(DirectoryInfo src, DirectoryInfo releases, FileInfo? signKeyFile = null)
    {
        using var signKey = signKeyFile is null ? null : LoadKey(signKeyFile);
        var work = Path.Combine(Path.GetTempPath(), "fernwork-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = BuildContentCommand.BuildQuietly(src, new DirectoryInfo(work));
            if (!built.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", built.Errors), CliErrors.Failure);
            try
            {
                return ReleasePublisher.Publish(built.ServerFolder, releases.FullName, signKey);
            }
            catch (InvalidOperationException e)
            {
                throw new CliException(e.Message, CliErrors.Failure);
            }
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    private static Key LoadKey(FileInfo file)
    {
        if (!file.Exists) throw new CliException($"--sign-key: {file.FullName} does not exist (make one with fernwork keygen DIR)");
        try
        {
            return ReleaseKeys.Load(file.FullName);
        }
        catch (InvalidDataException e)
        {
            throw new CliException($"--sign-key: {e.Message}");
        }
    }

    private static int Publish(DirectoryInfo src, DirectoryInfo releases, FileInfo? signKey)
    {
        var result = PublishQuietly(src, releases, signKey);
        var signed = signKey is null ? "unsigned" : "signed";
        Console.Out.WriteLine($"published content version {result.Resver} ({signed}): {result.FilesCopied} of {result.FilesListed} files new or changed");
        return 0;
    }
}
