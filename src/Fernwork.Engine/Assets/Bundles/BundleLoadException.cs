namespace Fernwork.Engine.Assets.Bundles;

/// <summary>A bundle file or one of its entries cannot be used: damaged, truncated, foreign or mismatched.</summary>
public sealed class BundleLoadException : Exception
{
    public BundleLoadException()
    {
    }

    public BundleLoadException(string message)
        : base(message)
    {
    }

    public BundleLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
