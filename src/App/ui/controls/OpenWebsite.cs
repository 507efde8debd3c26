using Engine.Objects;
using Engine.Registry;

/// <summary>Opens a web address for a button.</summary>
[ContentType]
public class OpenWebsite : Behaviour
{
    public void OpenURL(string url) => Device.OpenUrl(url);
}
