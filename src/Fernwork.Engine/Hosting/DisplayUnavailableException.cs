namespace Fernwork.Engine.Hosting;

/// <summary>No desktop display to open a window on; the message is the one line a user sees.</summary>
public sealed class DisplayUnavailableException(string display)
    : InvalidOperationException($"cannot open a window on display {display}: use --headless, or run under xvfb-run")
{
    public string Display { get; } = display;
}
