/*
 * Sends real HTTP requests from Lua to a local test server and checks what reaches the Lua
 * callbacks. Requests finish in the background, so a test starts them with Run and then steps
 * frames with PumpUntil until the callbacks have set their globals. The echo address answers with
 * the method, headers and body that it received, which lets the assertions see the request as it
 * was sent. The last test needs no server and covers the audio type setting.
 */
using Fernwork.Runtime.Net;
using Fernwork.Runtime.Tests.Net;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

public sealed class WebCallbackTests : IAsyncLifetime
{
    private readonly ScriptFixture _s = new(typeof(WebManager));
    private readonly TestWebServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _s.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Get_calls_back_into_lua_with_the_body_and_the_user_value()
    {
        // The server's address is known only at run time, so the script receives it as a global
        // before it builds its URLs.
        _s.Lua.SetGlobal("base", _server.BaseUrl);
        _s.Run("""
            calls = 0
            Game.WebManager.Instance:Get(base .. 'text', 10, function(text, user)
                calls = calls + 1
                body = text
                tag = user.tag
            end, { tag = 'greeting' })
            Game.WebManager.Instance:Post(base .. 'echo', 'a=1', { ['X-Test'] = 'yes' }, 10, function(text) echoed = text end)
            """);
        _s.PumpUntil(() => _s.Lua.GetGlobal<int>("calls") > 0 && _s.Lua.GetGlobal<string?>("echoed") is not null, "the callbacks");
        // The wait ends at the first callback. A few more frames give a repeated one the chance to
        // arrive, so the count of 1 below means something.
        _s.Host.Engine.Step(3);

        Assert.Equal(1, _s.Lua.GetGlobal<int>("calls"));
        Assert.Equal("你好 web", _s.Lua.GetGlobal<string>("body"));
        Assert.Equal("greeting", _s.Lua.GetGlobal<string>("tag"));
        var echoed = _s.Lua.GetGlobal<string>("echoed");
        Assert.Contains("method=POST", echoed);
        Assert.Contains("x-test=yes", echoed);
        Assert.Contains("body=a=1", echoed);
    }

    [Fact]
    public void Upload_past_picks_the_overload_by_the_third_argument()
    {
        _s.Lua.SetGlobal("base", _server.BaseUrl);
        _s.Run("""
            Game.WebManager.Instance:UploadPast(base .. 'echo', 'raw', 'text/plain', 10, function(t) typed = t end)
            Game.WebManager.Instance:UploadPast(base .. 'echo', 'raw', { ['X-Kind'] = 'heads' }, 10, function(t) headed = t end)
            """);
        _s.PumpUntil(() => _s.Lua.GetGlobal<string?>("typed") is not null && _s.Lua.GetGlobal<string?>("headed") is not null, "both uploads");
        // A string as the third argument is sent as the content type, and a table as request
        // headers. Each callback writes its own global, so the two answers can arrive in either
        // order.
        Assert.Contains("content-type=text/plain", _s.Lua.GetGlobal<string>("typed"));
        Assert.Contains("x-kind=heads", _s.Lua.GetGlobal<string>("headed"));
        Assert.Contains("method=PUT", _s.Lua.GetGlobal<string>("headed"));
    }

    [Fact]
    public void Audio_type_takes_only_a_known_format()
    {
        // The setting is static and shared with other tests, so it is saved here and restored even
        // when an assertion fails.
        var saved = WebManager.AUDIO_TYPE;
        try
        {
            _s.Run("Game.WebManager.AUDIO_TYPE = 1");
            Assert.Equal(AudioType.Wav, WebManager.AUDIO_TYPE);
            Assert.Contains("Game.WebManager.AUDIO_TYPE: 14 is no audio type", _s.ErrorOf("Game.WebManager.AUDIO_TYPE = 14"));
            // The refused 14 must leave the earlier value in place.
            Assert.Equal(AudioType.Wav, WebManager.AUDIO_TYPE);
        }
        finally
        {
            WebManager.AUDIO_TYPE = saved;
        }
    }
}
