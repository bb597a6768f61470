using System.CommandLine;
using Fernwork.Content;
using NSec.Cryptography;

namespace Fernwork.Cli.Commands;

/// <summary>
/// The signing options build-content and publish share: a release key from --sign-key, nothing with
/// an explicit --unsigned, and otherwise the development key pair in build/dev-keys (made on first use,
/// the same one play signs with), which the command says it used.
/// </summary>
internal static class SigningChoice
{
    public static Option<FileInfo?> SignKeyOption() =>
        new("--sign-key") { Description = "a release.key from fernwork keygen (default: the development pair in build/dev-keys, made on first use)" };

    public static Option<bool> UnsignedOption() =>
        new("--unsigned") { Description = "do not sign: the client then installs any update unchecked and warns about it at every start" };

    /// <summary>Where play, build-content and publish keep the development key pair.</summary>
    public static string DevKeys => Path.Combine(Workspace.Root, "build", "dev-keys");

    /// <summary>The key to sign with, or null for an explicitly unsigned run; says which on standard output.</summary>
    public static Key? Resolve(FileInfo? signKey, bool unsigned)
    {
        if (signKey is not null && unsigned) throw new CliException("--sign-key and --unsigned cannot be given together");
        if (unsigned)
        {
            Console.Out.WriteLine("warning: not signed (--unsigned): clients of this build install whatever an update server sends, scripts included");
            return null;
        }
        if (signKey is not null) return Load(signKey);
        var (key, made) = DevelopmentKey(DevKeys);
        Console.Out.WriteLine($"signing with the development key pair in {DevKeys} ({(made ? "made now" : "reused")}); give --sign-key with your release key for a real release");
        return key;
    }

    /// <summary>
    /// The development pair in <paramref name="dir"/>, made first when it is missing. Several fernwork
    /// processes may start at once on a fresh checkout (play and build-content in two terminals): a lock
    /// file beside the pair lets one of them make it and the others read it whole.
    /// </summary>
    public static (Key Key, bool Made) DevelopmentKey(string dir)
    {
        Directory.CreateDirectory(dir);
        using var gate = HoldLock(Path.Combine(dir, ".lock"));
        var file = Path.Combine(dir, ReleaseKeys.PrivateKeyFile);
        var made = !File.Exists(file);
        if (made) ReleaseKeys.Generate(dir);
        return (ReleaseKeys.Load(file), made);
    }

    private static FileStream HoldLock(string path)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    public static Key Load(FileInfo file)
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
}
