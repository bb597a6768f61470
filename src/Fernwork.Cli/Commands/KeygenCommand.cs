using System.CommandLine;
using Fernwork.Content;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork keygen DIR: a new release signing key pair.</summary>
internal static class KeygenCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "where release.key (private, mode 0600) and release.pub are written" };
        var command = new Command("keygen", "Make an Ed25519 key pair for signing releases") { dir };
        command.SetAction(r => CliErrors.Guard(() => Keygen(r.GetValue(dir)!)));
        return command;
    }

    private static int Keygen(DirectoryInfo dir)
    {
        string line;
        try
        {
            line = ReleaseKeys.Generate(dir.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliException($"cannot write the key pair into {dir.FullName}: {e.Message}", CliErrors.Failure);
        }
        Console.Out.WriteLine($"private key     {Path.Combine(dir.FullName, ReleaseKeys.PrivateKeyFile)} (keep it secret; publish with --sign-key)");
        Console.Out.WriteLine($"public key      {Path.Combine(dir.FullName, ReleaseKeys.PublicKeyFile)}");
        Console.Out.WriteLine($"client setting  \"releasePublicKey\": \"{line}\"");
        return 0;
    }
}
