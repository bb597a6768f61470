using Fernwork.Lua;

namespace Fernwork.Content;

/// <summary>
/// Compiles every script with the runtime's own LuaJIT, without running it, so a script that
/// cannot load fails the build instead of the player's boot.
/// </summary>
internal sealed class LuaSyntaxCheck : IDisposable
{
    private const string ChunkName = "f";
    private readonly LuaState _lua = new();

    /// <summary>Null when the file compiles, else "file:line:column: message".</summary>
    public string? Check(string file)
    {
        byte[] bytes = [];
        try
        {
            using var fn = _lua.Load(bytes = File.ReadAllBytes(file), ChunkName);
            return null;
        }
        catch (LuaScriptException e)
        {
            // Lua shortens long chunk names in its messages, so compile under a short one and put the path back.
            var message = e.LuaMessage.StartsWith(ChunkName + ":", StringComparison.Ordinal) ? e.LuaMessage[(ChunkName.Length + 1)..] : e.LuaMessage;
            return BuildMessages.Lua(file, message, System.Text.Encoding.UTF8.GetString(bytes).Split('\n'));
        }
    }

    public void Dispose() => _lua.Dispose();
}
