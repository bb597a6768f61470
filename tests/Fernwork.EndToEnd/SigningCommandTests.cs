using Fernwork.Content;
using Fernwork.Runtime.Boot;

namespace Fernwork.EndToEnd;

public sealed class SigningCommandTests
{
    [Fact]
    public void Keygen_then_a_signed_publish_and_the_refusals_around_them()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-sign-" + Guid.NewGuid().ToString("N"));
        var keys = Path.Combine(work, "keys");
        var releases = Path.Combine(work, "releases");
        try
        {
            var made = FernworkCli.Run(TimeSpan.FromMinutes(2), "keygen", keys);
            Assert.True(made.ExitCode == 0, made.StdErr);
            var pub = File.ReadAllText(Path.Combine(keys, ReleaseKeys.PublicKeyFile)).Trim();
            Assert.Contains($"\"releasePublicKey\": \"{pub}\"", made.StdOut);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, ReleaseKeys.PrivateKeyFile)));
            var again = FernworkCli.Run(TimeSpan.FromMinutes(2), "keygen", keys);
            Assert.Equal(1, again.ExitCode);
            Assert.Contains("already holds a release key pair", again.StdErr);

            var keyFile = Path.Combine(keys, ReleaseKeys.PrivateKeyFile);
            var signed = FernworkCli.Run(TimeSpan.FromMinutes(3), "publish", "content/demo", releases, "--sign-key", keyFile);
            Assert.True(signed.ExitCode == 0, signed.StdErr);
            Assert.Contains("(signed)", signed.StdOut);
            var key = ReleaseSignature.ParsePublicKey(pub, out _)!;
            var tree = Path.Combine(releases, "rq5", "android");
            foreach (var record in Directory.EnumerateFiles(tree).Where(p => !p.EndsWith(ReleaseSignature.Extension)))
                Assert.True(ReleaseSignature.Verify(key, File.ReadAllBytes(record), File.ReadAllBytes(record + ReleaseSignature.Extension)), record);

            var unsigned = FernworkCli.Run(TimeSpan.FromMinutes(3), "publish", "content/demo", releases);
            Assert.Equal(1, unsigned.ExitCode);
            Assert.Contains("is a signed release tree", unsigned.StdErr);
            var missing = FernworkCli.Run(TimeSpan.FromMinutes(1), "publish", "content/demo", releases, "--sign-key", Path.Combine(work, "nope.key"));
            Assert.Equal(2, missing.ExitCode);
            Assert.Contains("--sign-key", missing.StdErr);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
