using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>scripts/bootstrap.sh never removes a package the user has. Checked through apt-get's simulation and stand-ins, never by changing the system.</summary>
public sealed class BootstrapTests
{
    private static string Script(string name) => Path.Combine(FernworkCli.RepoRoot, "scripts", name);

    private static (int Code, string Out, string Err) Bash(string script, IReadOnlyDictionary<string, string>? env = null, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the script did not finish");
        return (p.ExitCode, output.Result, error.Result);
    }

    private static string Installed()
    {
        using var p = Process.Start(new ProcessStartInfo("dpkg-query", ["-W", "-f=${Package} ${Status}\n"]) { RedirectStandardOutput = true })!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void A_package_that_would_remove_an_installed_one_is_refused_naming_what_would_go()
    {
        var before = Installed();
        var lines = before.Split('\n');
        bool Has(string package) => lines.Any(l => l == package + " install ok installed");
        // Whichever LuaJIT build this machine has, the other one conflicts with it.
        var (present, other) = Has("libluajit2-5.1-2") ? ("libluajit2-5.1-2", "libluajit-5.1-2") : ("libluajit-5.1-2", "libluajit2-5.1-2");
        Assert.True(Has(present), "bootstrap installs one LuaJIT build; neither is installed here");

        var (code, _, err) = Bash(Script("apt-install-safely.sh"), null, "--simulate", other);
        Assert.Equal(1, code);
        Assert.Contains($"installing {other} would remove these installed packages:", err);
        Assert.Contains(present, err);
        Assert.Contains("nothing was changed", err);
        Assert.Equal(before, Installed());

        // Installed already: nothing to do, and nothing refused.
        (code, var output, err) = Bash(Script("apt-install-safely.sh"), null, "--simulate", "lua-cjson");
        Assert.True(code == 0, err);
        Assert.DoesNotContain("would install lua-cjson", output);
    }

    [Theory]
    [InlineData("libluajit-5.1-2", false)]
    [InlineData("libluajit2-5.1-2", false)]
    [InlineData("", true)]
    public void Bootstrap_uses_the_luajit_build_already_installed_and_stops_on_a_conflict(string luajitInstalled, bool conflicts)
    {
        // Stand-ins for dpkg-query, apt-get and sudo: every other package is installed; apt-get's
        // simulation of installing LuaJIT would remove "luajit", and a real install is recorded.
        var bin = Directory.CreateTempSubdirectory("fernwork-bootstrap-").FullName;
        var calls = Path.Combine(bin, "calls");
        try
        {
            File.WriteAllText(Path.Combine(bin, "dpkg-query"), $$"""
                #!/usr/bin/env bash
                pkg="${@: -1}"
                case "$pkg" in
                  libluajit-5.1-2|libluajit2-5.1-2) [ "$pkg" = "{{luajitInstalled}}" ] && echo "install ok installed" || exit 1 ;;
                  *) echo "install ok installed" ;;
                esac
                """);
            File.WriteAllText(Path.Combine(bin, "apt-get"), $$"""
                #!/usr/bin/env bash
                echo "apt-get $*" >> "{{calls}}"
                if [ "$1" = "-s" ]; then echo "Remv luajit [2.1]"; echo "Inst libluajit2-5.1-2 (2.1)"; fi
                exit 0
                """);
            File.WriteAllText(Path.Combine(bin, "sudo"), "#!/usr/bin/env bash\n\"$@\"\n");
            foreach (var f in new[] { "dpkg-query", "apt-get", "sudo" })
                if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Path.Combine(bin, f), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

            var (code, _, err) = Bash(Script("bootstrap.sh"), env);
            var recorded = File.Exists(calls) ? File.ReadAllText(calls) : "";
            if (!conflicts)
            {
                Assert.True(code == 0, err);
                Assert.Equal("", recorded);
                return;
            }
            Assert.Equal(1, code);
            Assert.Contains("would remove these installed packages: luajit", err);
            Assert.Contains("apt-get -s install --no-install-recommends libluajit2-5.1-2", recorded);
            Assert.DoesNotContain("apt-get install", recorded);
        }
        finally
        {
            Directory.Delete(bin, true);
        }
    }
}
