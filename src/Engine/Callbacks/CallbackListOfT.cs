namespace Engine.Callbacks;

/// <summary>A callback list invoked with one argument; entries without a constant of their own receive it.</summary>
public class CallbackList<T> : CallbackListBase
{
    private readonly List<Action<T>> m_Listeners = [];

    public override Type? ArgumentType => typeof(T);

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T argument)
    {
        InvokeEntries(argument);
        foreach (var listener in m_Listeners.ToArray())
        {
            listener(argument);
        }
    }
}
