using System.Diagnostics.CodeAnalysis;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>What templates and copies read of a component or record type: its constructor and its public fields and properties.</summary>
internal static class TemplateMembers
{
    public const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties;
}
