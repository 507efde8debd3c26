using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Engine.Vision;

/// <summary>Raw pixel copies in and out of continuous 8-bit pictures of any channel count.</summary>
internal static class MatBytes
{
    public static void Write(Mat mat, byte[] bytes)
    {
        if (!mat.IsContinuous() || (long)mat.Total() * mat.ElemSize() != bytes.Length)
        {
            throw new ArgumentException("The bytes do not fill the picture.", nameof(bytes));
        }

        Marshal.Copy(bytes, 0, mat.Data, bytes.Length);
    }

    public static byte[] Read(Mat mat) => Read(mat, new byte[mat.Total() * mat.ElemSize()]);

    /// <summary>Copies the picture into <paramref name="bytes"/>, which must be exactly its size, and returns them.</summary>
    public static byte[] Read(Mat mat, byte[] bytes)
    {
        if ((long)mat.Total() * mat.ElemSize() != bytes.Length)
        {
            throw new ArgumentException("The bytes do not fit the picture.", nameof(bytes));
        }

        if (mat.IsContinuous())
        {
            Marshal.Copy(mat.Data, bytes, 0, bytes.Length);
            return bytes;
        }

        using var copy = mat.Clone();
        Marshal.Copy(copy.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}
