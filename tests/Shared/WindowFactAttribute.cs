using Xunit;

namespace Fernwork.Tests.Shared;

/// <summary>
/// A test that needs a real window: without an X display (or a tool it names) it is reported as skipped,
/// never as passed. ./test.sh runs each suite on a virtual display, so there it always runs.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools) => Skip = WindowRequirement.Missing(tools);
}

/// <summary>The data-driven form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] tools) => Skip = WindowRequirement.Missing(tools);
}

internal static class WindowRequirement
{
    /// <summary>Why a windowed test cannot run here, or null when it can.</summary>
    public static string? Missing(string[] tools)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: run the suite under xvfb-run (./test.sh does) to check pixels";
        foreach (var tool in tools)
            if (!File.Exists(tool)) return $"{tool} is not installed (scripts/bootstrap.sh installs it)";
        return null;
    }
}
