using Fernwork.Runtime.Net;
using Fernwork.Runtime.Platform;
using Fernwork.Runtime.Tests.Boot;
using Fernwork.Runtime.Tests.Lua.Bindings;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>
/// Messages arrive many times a second in a game with others walking about; each one handed to the scripts and
/// decoded there must leave no garbage on the runtime's side, or a steady screen is never steady.
/// </summary>
public sealed class MessageAllocationTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(NetworkManager), typeof(SdkManager));

    public void Dispose() => _s.Dispose();

    // A demo MoveNtf: player 1 walks to (25, 20).
    private static readonly byte[] Move = [8, 1, 18, 10, 13, 0, 0, 200, 65, 21, 0, 0, 160, 65];

    [Theory]
    [InlineData("handed over", "")]
    [InlineData("decoded with its nested position", "local m = pb.decode('demo.MoveNtf', payload) who.x, who.z = m.pos.x, m.pos.z")]
    [InlineData("decoded by its full name", "local m = pb.decode('.demo.MoveNtf', payload)")]
    [InlineData("stamped with the arrival time", "local t = Game.NetworkManager.Instance.ReceivedAt - Engine.Time.realtimeSinceStartup")]
    public void A_received_move_message_allocates_nothing_after_warm_up(string what, string body)
    {
        _s.Lua.SetGlobal("DESCRIPTOR", File.ReadAllBytes(DemoPackage.FindRepoFile("content/demo/assets/Persist/Proto/demo.pb")));
        _s.Run("pb = require('pb') assert(pb.load(DESCRIPTOR)) who = {} n = 0\n" +
               "Game.NetworkManager.Instance:RegisterLuaFunction(function(kind, id, payload) n = n + 1 " + body + " end)");
        var handler = NetworkManager.Instance!.m_LuaCb!;
        for (var i = 0; i < 300; i++) handler.OnNetEvent(NetEvent.Read, 8, Move, true);

        // The best of a few rounds: a stray collection or a runtime housekeeping step is not the message's cost.
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) handler.OnNetEvent(NetEvent.Read, 8, Move, true);
            best = Math.Min(best, (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0);
        }

        Assert.Equal(5300.0, _s.Eval<double>("n"));
        Assert.True(best < 1, $"a move message {what} allocates {best} B on the runtime's side");
        if (body.Contains("m.pos", StringComparison.Ordinal)) Assert.Equal(25.0, _s.Eval<double>("who.x"));
    }
}
