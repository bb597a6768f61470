using Fernwork.Runtime.Boot;
using NSec.Cryptography;

namespace Fernwork.Content;

/// <summary>
/// How a content build treats release signing: with a key, the packaged client trusts its public key
/// (the package's "release.pub") and the release tree's records are signed; unsigned, the package says
/// so explicitly and its client warns at every start.
/// </summary>
public sealed class ReleaseSigning
{
    private ReleaseSigning(Key? key, IReadOnlyList<string> publicKeys)
    {
        Key = key;
        PublicKeys = publicKeys;
    }

    /// <summary>An explicitly unsigned build.</summary>
    public static ReleaseSigning Unsigned { get; } = new(null, []);

    /// <summary>Signs with <paramref name="key"/> and makes the client trust its public key.</summary>
    public static ReleaseSigning With(Key key) => new(key, [ReleaseSignature.FormatPublicKey(key.PublicKey)]);

    /// <summary>The private key the release tree is signed with, or null.</summary>
    public Key? Key { get; }

    /// <summary>The public keys the packaged client trusts.</summary>
    public IReadOnlyList<string> PublicKeys { get; }

    public bool IsSigned => Key is not null;
}
