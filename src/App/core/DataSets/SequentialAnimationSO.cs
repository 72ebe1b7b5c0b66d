using Avalonia.Media.Imaging;

namespace MainScene.DataSets;

/// <summary>A built-in frame animation: its pictures in order, its speed and whether it plays.</summary>
public sealed class SequentialAnimationSO
{
    public List<Bitmap> ImagesSequence { get; init; } = [];

    public float Speed { get; init; } = 1;

    public bool Loop { get; init; }
}
