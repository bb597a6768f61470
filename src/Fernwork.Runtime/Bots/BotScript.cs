namespace Fernwork.Runtime.Bots;

/// <summary>The script every bot runs, read once for the whole swarm.</summary>
public sealed class BotScript
{
    public BotScript(string path, IReadOnlyList<string>? args = null)
    {
        var full = Path.GetFullPath(path);
        Bytes = File.ReadAllBytes(full);
        Folder = Path.GetDirectoryName(full)!;
        ChunkName = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        Args = args ?? [];
    }

    public byte[] Bytes { get; }

    /// <summary>Its folder: require and Bot.ReadFile look there.</summary>
    public string Folder { get; }

    /// <summary>How tracebacks name it.</summary>
    public string ChunkName { get; }

    public IReadOnlyList<string> Args { get; }
}
