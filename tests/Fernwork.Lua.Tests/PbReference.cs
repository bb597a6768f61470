using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Lua.Tests;

/// <summary>
/// Google's protoc and Python protobuf (Debian protobuf-compiler, python3-protobuf; scripts/bootstrap.sh
/// installs both) over the test schemas in Fixtures/pb: the compiled descriptor set, and a Python
/// process that serialises text-format messages and judges bytes.
/// </summary>
public sealed class PbReference : IDisposable
{
    private const string Python = "/usr/bin/python3";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fernwork-pbref-" + Guid.NewGuid().ToString("N"));
    public string DescriptorSet => Path.Combine(Folder, "set.pb");
    private string Generated => Path.Combine(Folder, "gen");
    public static string Fixtures { get; } = FindFixtures();

    public PbReference()
    {
        Directory.CreateDirectory(Generated);
        Run("protoc", ["-I", Fixtures, "--include_imports", "--descriptor_set_out=" + DescriptorSet, "--python_out=" + Generated, "rt2.proto", "rt3.proto"], null);
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }

    /// <summary>For each (type, text, lua hex or null): Google's bytes for the text, and whether the Lua bytes parse to the same message.</summary>
    public List<(string Hex, bool? Same, string? LuaText)> Judge(IEnumerable<(string Type, string Text, string? Lua)> cases)
    {
        var input = new JsonArray([.. cases.Select(c => new JsonObject { ["type"] = c.Type, ["text"] = c.Text, ["lua"] = c.Lua })]);
        var output = Run(Python, [Path.Combine(Fixtures, "reference.py"), Generated], input.ToJsonString());
        return [.. JsonNode.Parse(output)!.AsArray().Select(r => (
            (string)r!["hex"]!,
            r["same"] is { } s ? (bool?)s.GetValue<bool>() : null,
            r["lua_text"] is { } t ? (string?)t.GetValue<string>() : null))];
    }

    private static string Run(string program, string[] args, string? stdin)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is missing ({e.Message}): run scripts/bootstrap.sh (protobuf-compiler, python3-protobuf)");
        }
        using (p)
        {
            if (stdin is not null)
            {
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err.Result}");
            return output;
        }
    }

    private static string FindFixtures()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fernwork.Lua.Tests", "Fixtures", "pb");
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/Fernwork.Lua.Tests/Fixtures/pb");
    }

    internal static string ToJson(object o) => JsonSerializer.Serialize(o);
}
