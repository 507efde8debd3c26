using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scene load or unload; it completes in a later frame than the one that asked for it, or, when a
/// scene operation's completion or a waking object asked for it, in the same phase right after it.
/// </summary>
public sealed class SceneOperation : IWaitable
{
    private Action<SceneOperation>? m_Completed;

    internal SceneOperation(string sceneName, int requestFrame)
    {
        SceneName = sceneName;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Why the operation failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>The scene loaded or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    internal int RequestFrame { get; }

    /// <summary>Called once when the operation completes, or at once when it already has.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                m_Completed += value;
            }
        }
        remove => m_Completed -= value;
    }

    internal void Complete(string? error)
    {
        Error = error;
        IsDone = true;
        var callbacks = m_Completed;
        m_Completed = null;
        callbacks?.Invoke(this);
    }
}
