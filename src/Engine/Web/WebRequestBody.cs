namespace Engine.Web;

/// <summary>The bytes a request uploads and their media type.</summary>
internal sealed record WebRequestBody(byte[] Bytes, string ContentType);
