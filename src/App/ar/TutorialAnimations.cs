using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using MainScene.DataSets;

namespace AR;

/// <summary>
/// The tutorial's two frame animations, read from the assets once per process. An animation shows one picture a
/// rendered frame, so each picture is listed a few times to give the motion its pace.
/// </summary>
public static class TutorialAnimations
{
    private const int LoaderFramesPerPicture = 3;
    private const int SurfaceFramesPerPicture = 4;
    private static SequentialAnimationSO? _loader;
    private static SequentialAnimationSO? _surfaceScanning;

    public static string Directory => Path.Combine(AppPaths.AssetsDirectory, "AR", "Tutorial");

    /// <summary>The turning loader beside the search's state.</summary>
    public static SequentialAnimationSO Loader => _loader ??= Read("loader-", LoaderFramesPerPicture);

    /// <summary>A phone sweeping over a floor.</summary>
    public static SequentialAnimationSO SurfaceScanning => _surfaceScanning ??= Read("surface-", SurfaceFramesPerPicture);

    private static SequentialAnimationSO Read(string prefix, int framesPerPicture)
    {
        var pictures = new List<Bitmap>();
        try
        {
            foreach (var path in System.IO.Directory.GetFiles(Directory, prefix + "*.png").Order(StringComparer.Ordinal))
            {
                var picture = new Bitmap(path);
                pictures.AddRange(Enumerable.Repeat(picture, framesPerPicture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Tutorial animation {prefix}* couldn't be read from {Directory}: {e.Message}");
        }

        return new SequentialAnimationSO { ImagesSequence = pictures, Loop = true, Speed = 1 };
    }
}
