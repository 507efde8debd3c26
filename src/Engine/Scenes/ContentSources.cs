/*
 * Looks up scenes and assets by asking each source in list order and stopping at the first that
 * succeeds, so a source added later only supplies names the earlier ones lack.
 */
namespace Engine.Scenes;

/// <summary>The ordered list of content sources; the first one that has a name wins.</summary>
public sealed class ContentSources
{
    private readonly List<IContentSource> m_Sources;

    internal ContentSources(IEnumerable<IContentSource> initial)
    {
        m_Sources = initial.ToList();
    }

    /// <summary>
    /// A live view: later calls to Add and Remove show through it.
    /// </summary>
    public IReadOnlyList<IContentSource> All => m_Sources;

    public void Add(IContentSource source)
    {
        // Adding a source again does nothing and keeps its original place in the order.
        if (!m_Sources.Contains(source))
        {
            m_Sources.Add(source);
        }
    }

    public bool Remove(IContentSource source) => m_Sources.Remove(source);

    public bool TryReadScene(string sceneName, out string json, out IContentSource? source)
    {
        foreach (var candidate in m_Sources)
        {
            if (candidate.TryReadScene(sceneName, out json))
            {
                source = candidate;
                return true;
            }
        }

        // Reached when no source has the name or the list is empty; the source is then null.
        json = string.Empty;
        source = null;
        return false;
    }

    public bool TryReadAsset(string assetPath, out byte[] bytes, out IContentSource? source)
    {
        foreach (var candidate in m_Sources)
        {
            if (candidate.TryReadAsset(assetPath, out bytes))
            {
                source = candidate;
                return true;
            }
        }

        bytes = [];
        source = null;
        return false;
    }
}
