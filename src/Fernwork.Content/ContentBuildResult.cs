namespace Fernwork.Content;

/// <summary>What a content build produced, or the one-line reasons it did not.</summary>
public sealed class ContentBuildResult
{
    public List<string> Errors { get; } = new();

    public bool Success => Errors.Count == 0;

    /// <summary>What the build skipped in a source and went on without, one line each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The preview pictures written for imported maps (OUT/maps/NAME.preview.png).</summary>
    public List<string> Previews { get; } = new();

    public int AssetCount { get; internal set; }

    public int BundleCount { get; internal set; }

    /// <summary>The installed client folder (holding Fernwork_Data).</summary>
    public string AppFolder { get; internal set; } = string.Empty;

    /// <summary>The update-server release tree.</summary>
    public string ServerFolder { get; internal set; } = string.Empty;
}

/// <summary>One step of a content build, for a progress display.</summary>
public readonly record struct ContentBuildProgress(string Step, int Done, int Total);
