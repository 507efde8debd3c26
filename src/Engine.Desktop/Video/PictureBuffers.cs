using System.Collections.Concurrent;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>Picture buffers given back once shown, taken again by the decoder's reader, so large pictures do not churn the heap.</summary>
internal sealed class PictureBuffers
{
    private readonly ConcurrentQueue<byte[]> m_Spare = new();
    private readonly int m_Keep;

    /// <param name="keep">At most this many buffers are kept; more given back are left to the collector.</param>
    public PictureBuffers(int keep) => m_Keep = keep;

    /// <summary>A picture buffer of that length: a recycled one when there is one.</summary>
    public byte[] Rent(int length)
    {
        while (m_Spare.TryDequeue(out var spare))
        {
            if (spare.Length == length)
            {
                return spare;
            }
        }

        return new byte[length];
    }

    public void Recycle(VideoFrame? picture)
    {
        if (picture is not null && m_Spare.Count < m_Keep)
        {
            m_Spare.Enqueue(picture.Rgba);
        }
    }
}
