using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>
/// The 3D view's pixels (camera image and 3D scene, no UI) read back after it has drawn. The view reads them
/// back only in frames that want them: a frame with end-of-frame work queued, or after a capture request.
/// </summary>
public static class ScreenCapture
{
    private static List<Action<Texture2D>> _requests = [];

    /// <summary>The last read-back frame: RGBA, rows bottom first, or none before the first.</summary>
    internal static CapturedFrame? LastFrame { get; private set; }

    /// <summary>The frame read back in the current frame, or none (the view drew nothing this frame).</summary>
    internal static CapturedFrame? ThisFrame => LastFrame is { } frame && frame.FrameCount == FrameLoop.FrameCount ? frame : null;

    /// <summary>True when the frame being drawn should be read back.</summary>
    internal static bool Wanted => _requests.Count > 0 || FrameLoop.HasEndOfFrameWork;

    /// <summary>
    /// Hands <paramref name="callback"/>, on the main thread, a new RGBA picture of the next frame the 3D view
    /// draws; the caller owns the picture.
    /// </summary>
    public static void CaptureNextFrame(Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _requests.Add(callback);
    }

    /// <summary>Called by the 3D view on the main thread right after it read a frame back.</summary>
    internal static void Store(CapturedFrame frame)
    {
        LastFrame = frame;
        if (_requests.Count == 0)
        {
            return;
        }

        var requests = _requests;
        _requests = [];
        foreach (var request in requests)
        {
            var picture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, mipChain: false);
            frame.Pixels.AsSpan(0, frame.Width * frame.Height * 4).CopyTo(picture.GetRawTextureData());
            picture.Apply();

            // The view draws inside the render pass; the callback runs after it, as other main-thread work.
            MainThread.Post(() => FrameLoop.Guard(() => request(picture)));
        }
    }

    /// <summary>Forgets the last frame and pending requests (tests start from none).</summary>
    internal static void Reset()
    {
        LastFrame = null;
        _requests = [];
    }

    internal sealed record CapturedFrame(int Width, int Height, byte[] Pixels)
    {
        /// <summary>The frame loop's frame in which it was drawn.</summary>
        public int FrameCount { get; } = FrameLoop.FrameCount;
    }
}
