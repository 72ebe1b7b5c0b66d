/*
 * Puts a camera, a UI document and an image processor on three game objects around the camera
 * source it is given, and destroys them on Dispose, so a test can run the detector without loading
 * the AR scene.
 */
using AR;
using Engine.AR;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Documents;

namespace KorvaltAR.Tests.AR;

/// <summary>The AR scene's detector objects over a camera source: camera, UI document and image processor.</summary>
internal sealed class DetectorRig : IDisposable
{
    private readonly GameObject[] _objects;

    public DetectorRig(CameraSource source, bool debug = false)
    {
        var camera = new GameObject("ARCamera");
        var document = new GameObject("UIDocument");
        var processor = new GameObject("CameraImageProcessor");
        _objects = [camera, document, processor];
        Camera = camera.AddComponent(new ARCameraManager(source));
        Document = document.AddComponent(new UIDocument(() => new ARSceneDocument()));
        // Comes last, as it takes the two components made above.
        Processor = processor.AddComponent(new CameraImageProcessor(Camera, Document, debug));
    }

    public ARCameraManager Camera { get; }

    public UIDocument Document { get; }

    public CameraImageProcessor Processor { get; }

    public void Dispose()
    {
        // Reverse order: the processor goes first, while the camera and document it was given
        // still exist.
        foreach (var gameObject in _objects.Reverse())
        {
            GameObject.Destroy(gameObject);
        }
    }
}
