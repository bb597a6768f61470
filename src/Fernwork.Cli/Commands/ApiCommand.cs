using System.CommandLine;
using Fernwork.Cli.Api;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork api [--out DIR] [--check]: the script surface as editor stubs and a readable reference.</summary>
internal static class ApiCommand
{
    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "the folder docs/ is written under", DefaultValueFactory = _ => new DirectoryInfo(".") };
        var check = new Option<bool>("--check") { Description = "write nothing; exit 1 when the files there differ from the bindings" };
        var descriptions = new Option<DirectoryInfo?>("--descriptions") { Description = "read the member descriptions (*.api) from this folder instead of the built-in ones, while editing them" };
        var command = new Command("api", "Write the scripts' binding surface as Lua language-server stubs (docs/api), a luacheck configuration and docs/scripting.md") { output, check, descriptions };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(output)!, r.GetValue(check), r.GetValue(descriptions))));
        return command;
    }

    private static int Run(DirectoryInfo output, bool check, DirectoryInfo? descriptions)
    {
        if (!output.Exists) throw new CliException($"folder {output.FullName} does not exist");
        if (descriptions is { Exists: false }) throw new CliException($"folder {descriptions.FullName} does not exist");
        var (files, problems) = ApiWriter.Render(descriptions?.FullName);
        var stale = new List<string>();
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(output.FullName, relative);
            if (check)
            {
                if (!File.Exists(path) || File.ReadAllText(path) != text) stale.Add(relative);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            Console.Out.WriteLine($"wrote {relative}");
        }
        // A binding without a meaning, or a description that no longer fits its binding, fails the command
        // (after writing, so the rest can still be looked at).
        foreach (var problem in problems) Console.Error.WriteLine($"fernwork api: {problem}");
        if (stale.Count > 0) Console.Error.WriteLine($"fernwork: out of date with the bindings: {string.Join(", ", stale)} (run fernwork api)");
        return stale.Count == 0 && problems.Count == 0 ? 0 : CliErrors.Failure;
    }
}
