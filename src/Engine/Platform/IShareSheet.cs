namespace Engine.Platform;

/// <summary>Hands files and texts to another app of the user's choice; must not block the caller.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
