using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// OpenCV calls whose matrices are handed over through array proxies released as the call ends. OpenCvSharp
/// wraps every matrix it is given in a native proxy of its own, which otherwise waits for the finalizer: one or
/// two a call, and several calls a frame. Its matrix over a managed array does the same with the array's pin.
/// </summary>
public static class OpenCvArrays
{
    /// <summary>Runs a call that reads <paramref name="input"/> and writes <paramref name="output"/>.</summary>
    public static void Into(Mat input, Mat output, Action<InputArray, OutputArray> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var from = InputArray.Create(input);
        using var to = OutputArray.Create(output);
        call(from, to);
    }

    /// <summary>Runs a call that reads <paramref name="input"/> and gives back what it found.</summary>
    public static T From<T>(Mat input, Func<InputArray, T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var from = InputArray.Create(input);
        return call(from);
    }

    /// <summary>Runs a call that draws into <paramref name="target"/>.</summary>
    public static void On(Mat target, Action<InputOutputArray> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var array = InputOutputArray.Create(target);
        call(array);
    }

    /// <summary>Runs <paramref name="use"/> on a matrix over <paramref name="pixels"/>, which stays pinned for that use only.</summary>
    public static unsafe void Over(byte[] pixels, int rows, int columns, MatType type, Action<Mat> use)
    {
        ArgumentNullException.ThrowIfNull(use);
        fixed (byte* data = pixels)
        {
            using var matrix = Mat.FromPixelData(rows, columns, type, (IntPtr)data);
            use(matrix);
        }
    }
}
