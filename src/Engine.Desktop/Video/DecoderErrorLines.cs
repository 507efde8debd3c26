namespace Engine.Desktop.Video;

/// <summary>The first lines a decoder wrote to its error output, for the reason a stream failed.</summary>
internal sealed class DecoderErrorLines
{
    // The first lines say what went wrong; a long run of decoding complaints adds nothing.
    private const int Kept = 32;

    private readonly List<string> m_Lines = [];

    public void Add(string line)
    {
        lock (m_Lines)
        {
            if (m_Lines.Count < Kept)
            {
                m_Lines.Add(line);
            }
        }
    }

    public IReadOnlyList<string> ToList()
    {
        lock (m_Lines)
        {
            return m_Lines.ToArray();
        }
    }
}
