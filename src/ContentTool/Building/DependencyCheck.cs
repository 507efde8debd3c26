/*
 * Checks the dependency graph of the bundles in two passes and throws on the first problem. The
 * first pass proves that each dependency exists, which lets Visit look bundles up by name without
 * a test. The second walks the graph depth first, sharing a set of finished bundles and the
 * current path.
 */
namespace ContentTool.Building;

/// <summary>Every dependency names a bundle of the source, and no bundle needs itself through others.</summary>
internal static class DependencyCheck
{
    public static void Run(IReadOnlyDictionary<string, SourceBundle> bundles)
    {
        foreach (var bundle in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var missing = bundle.Dependencies.FirstOrDefault(d => !bundles.ContainsKey(d));
            if (missing is not null)
            {
                throw new ContentToolException($"Bundle {bundle.Name} depends on \"{missing}\", which is not a bundle of the source.");
            }
        }

        // Depth first, in name order, so the cycle reported is the same on every run.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var name in bundles.Keys.Order(StringComparer.Ordinal))
        {
            Visit(name, bundles, done, path);
        }
    }

    private static void Visit(string name, IReadOnlyDictionary<string, SourceBundle> bundles, HashSet<string> done, List<string> path)
    {
        // A finished bundle has had its dependencies walked without a cycle, so shared ones are
        // not walked again.
        if (done.Contains(name))
        {
            return;
        }

        // Meeting a name still on the path closes a cycle. With path a, b, c and c depending on b,
        // start is 1 and the message shows b -> c -> b, without a.
        var start = path.IndexOf(name);
        if (start >= 0)
        {
            var cycle = path.Skip(start).Append(name);
            throw new ContentToolException($"The bundle dependencies form a cycle: {string.Join(" -> ", cycle)}.");
        }

        path.Add(name);
        foreach (var dependency in bundles[name].Dependencies)
        {
            Visit(dependency, bundles, done, path);
        }

        path.RemoveAt(path.Count - 1);
        done.Add(name);
    }
}
