namespace Engine.Vision.Sources;

/// <summary>A camera source cannot deliver pictures; the message is a sentence for the user.</summary>
public sealed class CameraSourceException : Exception
{
    public CameraSourceException(string message)
        : base(message)
    {
    }

    public CameraSourceException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
