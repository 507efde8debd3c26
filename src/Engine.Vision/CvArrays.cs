using OpenCvSharp;

namespace Engine.Vision;

/// <summary>
/// The array arguments of the OpenCV calls made in one scope, freed when the scope ends. A picture
/// passed where a call takes an input or output array is wrapped in an object that only its
/// finalizer frees; the recogniser and the camera made dozens of them per picture, each of which
/// survived a young collection on the finalizer's queue, and the promoting made every such
/// collection stop the frame loop for several milliseconds.
/// </summary>
internal sealed class CvArrays : IDisposable
{
    private readonly List<IDisposable> m_Arrays = new(8);

    public InputArray In(Mat picture) => Keep(InputArray.Create(picture));

    public OutputArray Out(Mat picture) => Keep(OutputArray.Create(picture));

    public void Dispose()
    {
        foreach (var array in m_Arrays)
        {
            array.Dispose();
        }

        m_Arrays.Clear();
    }

    private T Keep<T>(T array)
        where T : IDisposable
    {
        m_Arrays.Add(array);
        return array;
    }
}
