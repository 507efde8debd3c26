/*
 * Adds parameterless run-time listeners to the configured entries of its base class, which it runs
 * first with a null argument.
 */
namespace Engine.Callbacks;

/// <summary>A callback list invoked without an argument (button clicks, listener responses).</summary>
public class CallbackList : CallbackListBase
{
    private readonly List<Action> m_Listeners = [];

    public override Type? ArgumentType => null;

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        InvokeEntries(null);
        // Looping over a copy lets a listener add or remove listeners; the change counts from the
        // next call.
        foreach (var listener in m_Listeners.ToArray())
        {
            listener();
        }
    }
}
