namespace Tilehall.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// The descendant at a slash-separated path relative to this object ("Panel/Title"), inactive ones included;
    /// at each step the first child with that name. Null when a step is missing.
    /// </summary>
    public SceneObject? FindChild(string nameOrSlashPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrSlashPath);
        var current = this;
        foreach (var range in nameOrSlashPath.AsSpan().Split('/'))
        {
            var step = nameOrSlashPath.AsSpan()[range];
            if (step.IsEmpty) continue;
            current = current.DirectChild(step);
            if (current is null) return null;
        }
        return current;
    }

    private SceneObject? DirectChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
            if (name.SequenceEqual(child.Name)) return child;
        return null;
    }

    /// <summary>
    /// The first object active in the hierarchy named <paramref name="name"/>, searching every root of the loaded
    /// scene (surviving objects included) depth-first. A name with slashes is a path: "A/B" is a "B" child of an
    /// active "A" anywhere, "/A/B" starts at a root named "A".
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var world = Loop.EngineLoop.Current;
        if (name.Contains('/'))
        {
            bool anchored = name.StartsWith('/');
            var trimmed = name.Trim('/');
            int slash = trimmed.IndexOf('/');
            string first = slash < 0 ? trimmed : trimmed[..slash];
            string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            foreach (var root in world.Roots)
            {
                var hit = anchored ? (root.ActiveInHierarchy && root.Name == first ? root.ActivePath(rest) : null)
                                   : root.FindActivePath(first, rest);
                if (hit is not null) return hit;
            }
            return null;
        }
        foreach (var root in world.Roots)
            if (root.FindActive(name) is { } hit) return hit;
        return null;
    }

    private SceneObject? FindActive(string name)
    {
        if (!_activeInHierarchy) return null;
        if (Name == name) return this;
        foreach (var child in _children)
            if (child.FindActive(name) is { } hit) return hit;
        return null;
    }

    private SceneObject? FindActivePath(string first, string rest)
    {
        if (!_activeInHierarchy) return null;
        if (Name == first && ActivePath(rest) is { } hit) return hit;
        foreach (var child in _children)
            if (child.FindActivePath(first, rest) is { } found) return found;
        return null;
    }

    private SceneObject? ActivePath(string rest)
    {
        var target = rest.Length == 0 ? this : FindChild(rest);
        return target is { ActiveInHierarchy: true } ? target : null;
    }
}
