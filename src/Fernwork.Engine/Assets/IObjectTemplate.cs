using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>Something scene objects are instantiated from: a loaded object template, or a template built in code.</summary>
public interface IObjectTemplate
{
    string Name { get; }

    /// <summary>A fresh copy: objects created, fields set, then created and enabled as any new object (when active).</summary>
    GameObject Instantiate(Transform? parent = null);
}
