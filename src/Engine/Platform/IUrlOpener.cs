namespace Engine.Platform;

/// <summary>Shows an address to the user, normally in the system's web browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address that <see cref="Device.OpenUrl"/> has already checked; must not block the caller.</summary>
    void Open(string url);
}
