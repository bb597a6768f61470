namespace Fernwork.Engine.Assets.Bundles;

/// <summary>Collects bundles and their direct dependencies for the content pipeline, then checks the graph.</summary>
public sealed class BundleManifestBuilder
{
    private readonly List<string> _names = [];
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    /// <summary>Adds a bundle; dependency names may refer to bundles added later. Names are lower-cased.</summary>
    public BundleManifestBuilder Add(string bundleName, IEnumerable<string> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(directDependencies);
        var name = bundleName.ToLowerInvariant();
        if (name.Length == 0)
        {
            throw new ArgumentException("A bundle name must not be empty.", nameof(bundleName));
        }

        if (_direct.ContainsKey(name))
        {
            throw new ArgumentException($"The bundle \"{name}\" is listed twice.", nameof(bundleName));
        }

        var deps = new List<string>();
        foreach (var dep in directDependencies)
        {
            ArgumentNullException.ThrowIfNull(dep, nameof(directDependencies));
            var lowered = dep.ToLowerInvariant();
            if (lowered == name)
            {
                throw new ArgumentException($"The bundle \"{name}\" depends on itself.", nameof(directDependencies));
            }

            if (!deps.Contains(lowered))
            {
                deps.Add(lowered);
            }
        }

        _names.Add(name);
        _direct.Add(name, [.. deps]);
        return this;
    }

    public BundleManifestBuilder Add(string bundleName, params string[] directDependencies) =>
        Add(bundleName, (IEnumerable<string>)directDependencies);

    /// <exception cref="InvalidOperationException">A dependency names no listed bundle, or the dependencies form a cycle.</exception>
    public BundleManifest Build()
    {
        foreach (var name in _names)
        {
            foreach (var dep in _direct[name])
            {
                if (!_direct.ContainsKey(dep))
                {
                    throw new InvalidOperationException($"The bundle \"{name}\" depends on \"{dep}\", which is not listed.");
                }
            }
        }

        CheckAcyclic();
        var direct = new Dictionary<string, string[]>(_direct, StringComparer.Ordinal);
        return new BundleManifest([.. _names], direct);
    }

    // Colouring walk without recursion: 1 = on the current path, 2 = finished.
    private void CheckAcyclic()
    {
        var state = new Dictionary<string, byte>(StringComparer.Ordinal);
        var stack = new Stack<(string Name, int Next)>();
        foreach (var start in _names)
        {
            if (state.ContainsKey(start))
            {
                continue;
            }

            state[start] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (name, next) = stack.Pop();
                var deps = _direct[name];
                if (next == deps.Length)
                {
                    state[name] = 2;
                    continue;
                }

                stack.Push((name, next + 1));
                var dep = deps[next];
                state.TryGetValue(dep, out var mark);
                if (mark == 1)
                {
                    throw new InvalidOperationException($"The bundles form a dependency cycle through \"{name}\" and \"{dep}\".");
                }

                if (mark == 0)
                {
                    state[dep] = 1;
                    stack.Push((dep, 0));
                }
            }
        }
    }
}
