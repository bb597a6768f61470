using System.Text;
using Fernwork.Runtime.Boot;
using NSec.Cryptography;

namespace Fernwork.Content;

/// <summary>
/// A publisher's Ed25519 key pair on disk: "release.key" (PKCS#8 PEM, readable by its owner
/// only) and "release.pub" (one line: the value of the client setting "releasePublicKey").
/// </summary>
public static class ReleaseKeys
{
    public const string PrivateKeyFile = "release.key";
    public const string PublicKeyFile = "release.pub";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a new key pair into <paramref name="dir"/> and returns the public key line. An existing key is never replaced.</summary>
    public static string Generate(string dir)
    {
        Directory.CreateDirectory(dir);
        var keyPath = Path.Combine(dir, PrivateKeyFile);
        var pubPath = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(keyPath) || File.Exists(pubPath))
            throw new IOException($"{dir} already holds a release key pair; move it away first (a lost key cannot be recovered, a replaced one locks clients out)");

        using var key = Key.Create(ReleaseSignature.Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var pem = key.Export(KeyBlobFormat.PkixPrivateKeyText);
        // Created with its final mode, so the secret is never readable by others, not even for a moment.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(keyPath, options)) stream.Write(pem);
        var line = ReleaseSignature.FormatPublicKey(key.PublicKey);
        File.WriteAllText(pubPath, line + "\n", new UTF8Encoding(false));
        return line;
    }

    /// <summary>Reads a private key written by <see cref="Generate"/>.</summary>
    public static Key Load(string keyFile)
    {
        var blob = File.ReadAllBytes(keyFile);
        if (!Key.TryImport(ReleaseSignature.Algorithm, blob, KeyBlobFormat.PkixPrivateKeyText, out var key, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.None }) || key is null)
            throw new InvalidDataException($"{keyFile} is not an Ed25519 private key (PEM \"PRIVATE KEY\") as fernwork keygen writes");
        return key;
    }

    /// <summary>The public key line of a key pair's "release.pub".</summary>
    public static string ReadPublicKey(string dir) => File.ReadAllText(Path.Combine(dir, PublicKeyFile)).Trim();
}
