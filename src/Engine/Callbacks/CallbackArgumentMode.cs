namespace Engine.Callbacks;

/// <summary>Where an entry's argument comes from.</summary>
public enum CallbackArgumentMode
{
    /// <summary>The operation takes no argument.</summary>
    None,

    /// <summary>A constant written with the entry.</summary>
    Constant,

    /// <summary>The argument the list is invoked with.</summary>
    Dynamic,
}
