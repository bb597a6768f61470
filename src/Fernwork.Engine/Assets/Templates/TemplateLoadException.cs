namespace Fernwork.Engine.Assets.Templates;

/// <summary>An object template that cannot be read: bad JSON, an unknown component type or field, a value of the wrong shape.</summary>
public sealed class TemplateLoadException(string message, Exception? inner = null) : Exception(message, inner);
