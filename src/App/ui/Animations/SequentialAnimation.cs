using Avalonia.Controls;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.UI;
using MainScene.DataSets;

namespace UI;

/// <summary>Pictures played one a frame on an element's background, from where it was paused.</summary>
public class SequentialAnimation
{
    private readonly List<Bitmap> _sequence;
    private readonly Control _output;
    private float _speed;
    private int _currentFrame;
    private CancellationTokenSource _cancellation = new();

    public SequentialAnimation(List<Bitmap> pictures, Control element, bool loop, float speed)
    {
        _sequence = pictures ?? [];
        _output = element ?? throw new ArgumentNullException(nameof(element));
        Loop = loop;
        Speed = speed;

        // The frame loop ends with the scene, like the element it draws on.
        SceneLifetime.WhenUnloaded(Pause);
    }

    public SequentialAnimation(SequentialAnimationSO so, Control element)
        : this(so?.ImagesSequence ?? [], element, so?.Loop ?? false, so?.Speed ?? 1)
    {
    }

    /// <summary>Whether the pictures are played.</summary>
    public bool Loop { get; set; }

    /// <summary>A positive number; 0 or less is taken as 1. The timing of the pictures does not depend on it.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value <= 0 ? 1 : value;
    }

    public bool FinishedPlaying => _currentFrame == _sequence.Count - 1;

    public Task? AnimationTask { get; private set; }

    public void Play()
    {
        Stop();
        _cancellation = new CancellationTokenSource();
        AnimationTask = RunFrames(_cancellation.Token);
    }

    public void Stop()
    {
        _cancellation.Cancel();
        _currentFrame = 0;
    }

    public void Pause() => _cancellation.Cancel();

    private async Task RunFrames(CancellationToken cancellation)
    {
        var delay = TimeSpan.FromMilliseconds((int)(1000 * FrameLoop.DeltaTime));
        if (_sequence.Count == 0)
        {
            return;
        }

        while (Loop && !cancellation.IsCancellationRequested)
        {
            for (var i = _currentFrame; i < _sequence.Count; i++)
            {
                cancellation.ThrowIfCancellationRequested();
                _currentFrame = i;
                _output.SetBackgroundImage(_sequence[i]);
                await FrameWait.Next(delay, cancellation);
            }

            _currentFrame = 0;
        }

        cancellation.ThrowIfCancellationRequested();
    }
}
