using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Fernwork.Engine.Core;

/// <summary>
/// Whether types that were never registered may still be found and built by reflection (the component
/// types of test assemblies, record types a game adds). True under the JIT; false in the natively
/// compiled command, whose compiler then drops the reflective paths, so there only registered types are
/// used and nothing depends on metadata the compiler left out.
/// </summary>
internal static class ReflectionFallback
{
    /// <summary>The justification of the few suppressed trim warnings: their code runs only behind <see cref="IsEnabled"/>.</summary>
    public const string OnlyWhenEnabled = "Runs only when ReflectionFallback.IsEnabled, which the native compiler fixes to false and removes.";

    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    public static bool IsEnabled => RuntimeFeature.IsDynamicCodeSupported;
}
