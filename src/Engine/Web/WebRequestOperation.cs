using Engine.Routines;

namespace Engine.Web;

/// <summary>What <see cref="WebRequest.Send"/> hands back: yield it from a routine to wait for the request to end.</summary>
public sealed class WebRequestOperation : IWaitable
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;
}
