using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Graphics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.AR;

/// <summary>What the camera frames leave behind in native memory, counted alone in the process.</summary>
[Collection(nameof(RunsAlone))]
public sealed class CameraFrameNativeObjectTests
{
    [AvaloniaFact]
    public async Task Camera_frames_shown_and_analysed_leave_no_OpenCV_object_to_the_finalizer()
    {
        using var scope = new EngineScope();
        Screen.SetSize(1280, 720);
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.SamplePicturePath), debug: true);
        rig.Processor.ResetTrackedWheels();
        var rgba = Array.Empty<byte>();
        await rig.Processor.ProcessCameraImage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Each round as the scan and the 3D view take it: a frame, an analysis with its debug view, an upload.
        for (var round = 0; round < 20; round++)
        {
            scope.Frames();
            Assert.Single(await rig.Processor.ProcessCameraImage());
            Assert.True(rig.Camera.CopyLatestRgba(ref rgba, out _, out _));
        }

        GC.Collect();
        var waiting = GC.GetGCMemoryInfo(GCKind.FullBlocking).FinalizationPendingCount;
        GC.WaitForPendingFinalizers();

        // A few come from the rest of the process; the camera's proxies and pins alone were about 20 a round.
        Assert.True(waiting < 40, $"{waiting} objects waited for the finalizer");
    }
}
