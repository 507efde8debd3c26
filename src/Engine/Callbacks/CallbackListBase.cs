namespace Engine.Callbacks;

/// <summary>
/// An ordered list of configured entries (from a scene) plus listeners added at run time. Invoking runs
/// the configured entries in order, then the run-time listeners in the order they were added.
/// </summary>
public abstract class CallbackListBase
{
    private readonly List<CallbackEntry> m_Entries = [];

    public IReadOnlyList<CallbackEntry> Entries => m_Entries;

    /// <summary>The type of the argument the list is invoked with; null for a list without one.</summary>
    public abstract Type? ArgumentType { get; }

    public void AddEntry(CallbackEntry entry) => m_Entries.Add(entry);

    public void ClearEntries() => m_Entries.Clear();

    protected void InvokeEntries(object? argument)
    {
        foreach (var entry in m_Entries.ToArray())
        {
            entry.Invoke(argument);
        }
    }

    /// <summary>A new empty list of the same type; instantiation fills it with remapped entries.</summary>
    internal CallbackListBase CreateEmptyLike() => (CallbackListBase)Activator.CreateInstance(GetType(), nonPublic: true)!;
}
