using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fernwork.Engine.Core;

/// <summary>The frame callbacks a behaviour type actually implements.</summary>
[Flags]
internal enum BehaviourStep
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    ApplicationQuit = 16,
}

/// <summary>
/// Finds, once per type, which frame callbacks a behaviour overrides: a scene of fifty thousand
/// renderers then steps none of them, instead of calling their empty Update, LateUpdate and
/// FixedUpdate every frame.
/// </summary>
internal static class BehaviourSteps
{
    private static readonly ConcurrentDictionary<Type, BehaviourStep> s_byType = new();

    public static BehaviourStep Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type) =>
        s_byType.TryGetValue(type, out var steps) ? steps : s_byType[type] = Find(type);

    private static BehaviourStep Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        var steps = BehaviourStep.None;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!m.IsVirtual || m.DeclaringType == typeof(Behaviour) || m.GetParameters().Length != 0) continue;
            if (m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
            steps |= m.Name switch
            {
                "Start" => BehaviourStep.Start,
                "Update" => BehaviourStep.Update,
                "LateUpdate" => BehaviourStep.LateUpdate,
                "FixedUpdate" => BehaviourStep.FixedUpdate,
                "OnApplicationQuit" => BehaviourStep.ApplicationQuit,
                _ => BehaviourStep.None,
            };
        }
        return steps;
    }
}
