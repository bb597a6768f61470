namespace Fernwork.Engine.Rendering;

/// <summary>A target a camera draws into instead of the screen; it can then be shown like any texture.</summary>
public class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, string? name = null) : base(name ?? "RenderTexture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>Bumped when the size changes, so the backend makes a new target.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _width && height == _height)) return;
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>Released GPU targets are found through this event by the backend.</summary>
    internal static event Action<RenderTexture>? Released;

    private protected override void OnDestroying() => Released?.Invoke(this);
}
