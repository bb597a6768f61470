namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>Every argument form of LoadAssetAsync from a script: which function is called, with which data.</summary>
public sealed class AssetLoadFormTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(ResourceManager));

    public void Dispose() => _s.Dispose();

    private const string Prelude = """
        calls = {}
        local function rec(name) return function(asset, data) calls[#calls + 1] = name .. ':' .. tostring(asset == nil) .. ':' .. tostring(data) end end
        f1, f2 = rec('f1'), rec('f2')
        rm = Game.ResourceManager.Instance
        """;

    [Theory]
    [InlineData("rm:LoadAssetAsync('no/a', f1, 'd')", "f1:true:d")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1, 'd')", "f1:true:d")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1)", "f1:true:nil")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, nil, f2, 'd')", "f2:true:d")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1, nil, 'd')", "f1:true:d")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1, f2, 'd')", "f1:true:d f2:true:d")]
    [InlineData("rm:LoadAssetAsync('no/a', nil, f1, f2, { })", "f1:true:table f2:true:table")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, nil, f2)", "f2:true:nil")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset)", "")]
    public void Each_form_calls_its_functions_with_the_data(string call, string expected)
    {
        _s.Run(Prelude + "\n" + call);
        foreach (var request in ResourceManager.Instance!.m_AssetBundleInfos.Values.SelectMany(a => a.m_Request).ToList())
        {
            request.Call();
            request.Call();
        }
        var got = _s.Eval<string>("table.concat(calls, ' ')");
        // Tables print with their address: compare the kind only.
        Assert.Equal(expected, System.Text.RegularExpressions.Regex.Replace(got, @"table: 0x[0-9a-f]+", "table"));
        Assert.Empty(_s.Errors);
    }

    [Theory]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, 'not a function', f2, 'd')")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1, 'x', 'd')")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, f1, f2, 'd', 'extra')")]
    [InlineData("rm:LoadAssetAsync('no/a', f1, 'd', 'extra')")]
    [InlineData("rm:LoadAssetAsync('no/a', Engine.TextAsset, 5)")]
    public void Lists_that_match_no_form_are_the_overload_error(string call) =>
        Assert.Contains("invalid arguments to method: Game.ResourceManager.LoadAssetAsync", _s.ErrorOf(Prelude + "\n" + call));
}
