/*
 * Copies each camera picture into the output texture, mirrored left to right when the base class's
 * texture parameters ask for it.
 */
using AR.OpenCV;
using Avalonia.Controls;
using Engine.AR;
using Engine.Graphics;
using OpenCvSharp;

namespace AR.Development;

/// <summary>The development scene's camera view: the camera picture as it comes, mirrored for a camera facing the user.</summary>
public sealed class WebCameraPreview : WebCamera
{
    public WebCameraPreview(Image surface, Func<IReadOnlyList<VideoDevice>>? listDevices = null, Func<VideoDevice, CameraSource>? openDevice = null)
        : base(surface, listDevices, openDevice)
    {
    }

    protected override bool ProcessTexture(Texture2D input, ref Texture2D? output)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Created on the first call only; the ref parameter lets the caller hand the same texture
        // back for later pictures.
        output ??= new Texture2D(input.Width, input.Height, TextureFormat.RGBA32, mipChain: false);
        // Rows come first, so height precedes width; CV_8UC4 matches RGBA32's four bytes per
        // pixel.
        using var source = Mat.FromPixelData(input.Height, input.Width, MatType.CV_8UC4, input.GetRawTextureData());
        using var target = Mat.FromPixelData(output.Height, output.Width, MatType.CV_8UC4, output.GetRawTextureData());
        if (TextureParameters.FlipHorizontally)
        {
            // FlipMode.Y mirrors around the vertical axis: column 0 lands in column Width - 1.
            Cv2.Flip(source, target, FlipMode.Y);
        }
        else
        {
            source.CopyTo(target);
        }

        output.Apply();
        return true;
    }
}
