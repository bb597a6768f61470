using System.Text.RegularExpressions;

namespace Fernwork.EndToEnd;

/// <summary>
/// Every ```lua block of docs/guide.md runs as written through ./fernwork lua (from the checkout, as the
/// guide says); blocks marked ```lua fragment are parts of a bigger game and only have to compile.
/// </summary>
public sealed partial class GuideTests
{
    private static readonly string Guide = Path.Combine(FernworkCli.RepoRoot, "docs", "guide.md");

    [GeneratedRegex(@"^```lua( fragment)?[ \t]*\n(.*?)^```[ \t]*$", RegexOptions.Multiline | RegexOptions.Singleline, 1000)]
    private static partial Regex LuaBlock();

    /// <summary>(block number, line in the guide, fragment or not).</summary>
    public static TheoryData<int, int, bool> Blocks()
    {
        var data = new TheoryData<int, int, bool>();
        var text = File.ReadAllText(Guide);
        var n = 0;
        foreach (Match m in LuaBlock().Matches(text))
            data.Add(++n, text[..m.Index].Count(c => c == '\n') + 1, m.Groups[1].Success);
        return data;
    }

    [Fact]
    public void The_guide_has_runnable_samples_for_most_sections()
    {
        var blocks = Blocks();
        Assert.True(blocks.Count >= 15, $"{blocks.Count} lua blocks");
        Assert.True(blocks.Count(b => !(bool)b[2]) >= 12, "most blocks run");
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_lua_block_runs_as_written(int number, int line, bool fragment)
    {
        var block = LuaBlock().Matches(File.ReadAllText(Guide))[number - 1].Groups[2].Value;
        var folder = Directory.CreateTempSubdirectory("fernwork-guide-").FullName;
        try
        {
            var file = Path.Combine(folder, $"block{number}.lua");
            File.WriteAllText(file, block);
            string script;
            if (fragment)
            {
                // A fragment names objects of a game it is part of: it only has to compile.
                script = Path.Combine(folder, "compile.lua");
                File.WriteAllText(script, $"local f, err = loadfile([[{file}]])\nif not f then print(err) os.exit(1) end\nos.exit(0)\n");
            }
            else
            {
                // A block that waits for something ends its own run; the others end where their text ends.
                if (!block.Contains("os.exit", StringComparison.Ordinal)) File.AppendAllText(file, "\nos.exit(0)\n");
                script = file;
            }
            var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--frames", "1200", script);
            Assert.True(r.ExitCode == 0, $"docs/guide.md:{line}: exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
