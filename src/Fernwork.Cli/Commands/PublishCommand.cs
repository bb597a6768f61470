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
        var signKey = SigningChoice.SignKeyOption();
        var unsigned = SigningChoice.UnsignedOption();
        var command = new Command("publish", "Publish a content folder as the next (signed) version on an update-server release tree") { src, releases, signKey, unsigned };
        command.SetAction(r => CliErrors.Guard(() => Publish(r.GetValue(src)!, r.GetValue(releases)!, r.GetValue(signKey), r.GetValue(unsigned))));
        return command;
    }

    internal static PublishResult PublishQuietly(DirectoryInfo src, DirectoryInfo releases, Key? signKey)
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = BuildContentCommand.BuildQuietly(src, new DirectoryInfo(work), signKey);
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

    private static int Publish(DirectoryInfo src, DirectoryInfo releases, FileInfo? signKeyFile, bool unsigned)
    {
        BuildContentCommand.RequireContentFolder(src);
        using var signKey = SigningChoice.Resolve(signKeyFile, unsigned);
        var result = PublishQuietly(src, releases, signKey);
        var signed = signKey is null ? "unsigned" : "signed";
        if (result.NothingChanged)
        {
            Console.Out.WriteLine($"nothing changed: content version {result.Resver} already holds this build; nothing written");
            return 0;
        }
        Console.Out.WriteLine($"published content version {result.Resver} ({signed}): {result.FilesCopied} of {result.FilesListed} files new or changed");
        return 0;
    }
}
