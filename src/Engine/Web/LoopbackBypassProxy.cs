using System.Net;

namespace Engine.Web;

/// <summary>
/// The system's proxy settings, except that addresses on this machine are always reached directly:
/// a proxy taken from the environment would otherwise swallow requests to a local content server.
/// </summary>
internal sealed class LoopbackBypassProxy : IWebProxy
{
    private readonly IWebProxy m_System;

    public LoopbackBypassProxy(IWebProxy system)
    {
        m_System = system;
    }

    public ICredentials? Credentials
    {
        get => m_System.Credentials;
        set => m_System.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : m_System.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || m_System.IsBypassed(host);
}
