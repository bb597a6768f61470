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

            var unsigned = FernworkCli.Run(TimeSpan.FromMinutes(3), "publish", "content/demo", releases, "--unsigned");
            Assert.Equal(1, unsigned.ExitCode);
            Assert.Contains("is a signed release tree", unsigned.StdErr);
            var both = FernworkCli.Run(TimeSpan.FromMinutes(1), "publish", "content/demo", releases, "--unsigned", "--sign-key", keyFile);
            Assert.Equal(2, both.ExitCode);
            Assert.Contains("cannot be given together", both.StdErr);
            var missing = FernworkCli.Run(TimeSpan.FromMinutes(1), "publish", "content/demo", releases, "--sign-key", Path.Combine(work, "nope.key"));
            Assert.Equal(2, missing.ExitCode);
            Assert.Contains("--sign-key", missing.StdErr);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task Builds_started_together_on_a_fresh_checkout_share_one_development_pair()
    {
        var home = Path.Combine(Path.GetTempPath(), "fernwork-devkey-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(home, "game");
            Assert.Equal(0, FernworkCli.Run(TimeSpan.FromMinutes(2), "new", game).ExitCode);
            var runs = Enumerable.Range(0, 4).Select(i =>
            {
                var psi = FernworkCli.Built("build-content", game, Path.Combine(home, "out" + i));
                psi.Environment["FERNWORK_HOME"] = home;
                psi.RedirectStandardOutput = psi.RedirectStandardError = true;
                return System.Diagnostics.Process.Start(psi)!;
            }).ToList();
            var outputs = new List<(string Out, string Err)>();
            foreach (var p in runs)
            {
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)));
                outputs.Add((await stdout, await stderr));
            }
            for (var i = 0; i < runs.Count; i++) Assert.True(runs[i].ExitCode == 0, outputs[i].Err);
            Assert.Single(outputs, o => o.Out.Contains("(made now)"));
            var devKey = ReleaseKeys.ReadPublicKey(Path.Combine(home, "build", "dev-keys"));
            for (var i = 0; i < runs.Count; i++)
                Assert.Equal(devKey, File.ReadAllText(Path.Combine(home, "out" + i, "app", "Fernwork_Data", "package", PackagedReleaseKeys.FileName)).Trim());
        }
        finally
        {
            if (Directory.Exists(home)) Directory.Delete(home, true);
        }
    }

    [Fact]
    public void Build_content_signs_by_default_and_unsigned_needs_saying_so()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-buildsign-" + Guid.NewGuid().ToString("N"));
        try
        {
            var signed = FernworkCli.Run(TimeSpan.FromMinutes(3), "build-content", "content/demo", Path.Combine(work, "signed"));
            Assert.True(signed.ExitCode == 0, signed.StdErr);
            Assert.Contains("signing with the development key pair in " + Path.Combine(FernworkCli.RepoRoot, "build", "dev-keys"), signed.StdOut);
            Assert.Contains("(signed)", signed.StdOut);
            var devKey = ReleaseKeys.ReadPublicKey(Path.Combine(FernworkCli.RepoRoot, "build", "dev-keys"));
            var packaged = Path.Combine(work, "signed", "app", "Fernwork_Data", "package", PackagedReleaseKeys.FileName);
            Assert.Equal(devKey, File.ReadAllText(packaged).Trim());
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(packaged));
            var key = ReleaseSignature.ParsePublicKey(devKey, out _)!;
            var tree = Path.Combine(work, "signed", "server", "rq5", "android");
            foreach (var record in new[] { "version.json", "files_1.json", "onlineupdate.txt" })
                Assert.True(ReleaseSignature.Verify(key, File.ReadAllBytes(Path.Combine(tree, record)), File.ReadAllBytes(Path.Combine(tree, record + ReleaseSignature.Extension))), record);

            var unsigned = FernworkCli.Run(TimeSpan.FromMinutes(3), "build-content", "content/demo", Path.Combine(work, "unsigned"), "--unsigned");
            Assert.True(unsigned.ExitCode == 0, unsigned.StdErr);
            Assert.Contains("warning: not signed (--unsigned)", unsigned.StdOut);
            Assert.Equal(PackagedReleaseKeys.UnsignedMarker, File.ReadAllText(Path.Combine(work, "unsigned", "app", "Fernwork_Data", "package", PackagedReleaseKeys.FileName)).Trim());
            Assert.False(File.Exists(Path.Combine(work, "unsigned", "server", "rq5", "android", "version.json.sig")));
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
