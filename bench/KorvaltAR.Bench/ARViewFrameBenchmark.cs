/*
 * Builds a small 3D scene once and then times whole frames of it. Setup makes the GL context, a
 * renderer bound to it, a camera fed from a picture file and four wheels, and registers a drawer
 * with the frame loop. Frame steps that loop and then waits on the context, so the GPU's work is
 * timed as well as the calls that queue it. Cleanup takes the drawer, renderer and context down
 * again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.AR;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Runtime;

namespace KorvaltAR.Bench;

/// <summary>
/// One frame of the AR view at 1280 x 720 under the machine's GL (Mesa's software GL here), off screen: the
/// sample camera picture behind four wheels (disc of three materials, tyre, brake disc, caliper), as the frame
/// loop runs it (camera image taken, scene drawn) and until the GPU has finished.
/// </summary>
[MedianColumn]
public class ARViewFrameBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private OffscreenContext _context = null!;
    private SceneRenderer _renderer = null!;
    private Action _draw = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _context = OffscreenContext.TryCreate(Width, Height, out var failure) ?? throw new InvalidOperationException($"No off-screen GL: {failure}");
        _renderer = new SceneRenderer();
        _renderer.Init(_context.Gl);
        Screen.SetSize(Width, Height);

        var camera = new GameObject("Main Camera").AddComponent(new Camera { FieldOfView = 50 });
        var picture = Path.Combine(AppContext.BaseDirectory, "Assets", "AR", "sample-car.png");
        camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(picture)));
        // 96 segments by 10 rings give 960 quads, or 1,920 triangles, split into three sub-meshes
        // of 640. The last argument has to agree with the number of entries in discMaterials.
        var disc = WheelMeshes.Disc(0.28f, 96, 10, 3);
        var tyre = WheelMeshes.Torus(0.33f, 0.07f, 96, 12);
        var brakeDisc = WheelMeshes.Disc(0.16f, 64, 4, 1);
        var caliper = WheelMeshes.Torus(0.05f, 0.03f, 24, 8);
        Material[] discMaterials = [new("Disc_1") { Metallic = 1, Glossiness = 0.9f }, new("Disc_2") { Color = new RgbaColor(0.2f, 0.2f, 0.2f) }, new("Disc_default") { Color = new RgbaColor(0.067f, 0.067f, 0.067f) }];
        var rubber = new Material("Tyre") { Color = new RgbaColor(0.05f, 0.05f, 0.05f), Glossiness = 0.2f };
        var steel = new Material("Brake") { Color = new RgbaColor(0.6f, 0.6f, 0.62f), Metallic = 1, Glossiness = 0.6f };
        var red = new Material("Caliper") { Color = new RgbaColor(0.8f, 0.05f, 0.05f), Glossiness = 0.7f };
        foreach (var x in new[] { -1.2f, -0.4f, 0.4f, 1.2f })
        {
            var wheel = new GameObject("wheel");
            wheel.Transform.Position = new Vector3(x, -0.2f, 2.5f);
            wheel.Transform.Rotation = Rotations.LookRotation(new Vector3(0.3f, 0, 1));
            Part(wheel, disc, Vector3.Zero, discMaterials);
            Part(wheel, tyre, Vector3.Zero, rubber);
            Part(wheel, brakeDisc, new Vector3(0, 0, 0.05f), steel);
            Part(wheel, caliper, new Vector3(-0.15f, 0, 0.04f), red);
        }

        // Kept in a field because Cleanup has to hand RemoveDrawer the same delegate.
        _draw = () => _renderer.Render(_context.Framebuffer, Width, Height);
        FrameLoop.AddDrawer(_draw);
        // One frame runs here, so work that is done once on the first drawing stays out of the
        // measured runs.
        Frame();
    }

    [Benchmark]
    public void Frame()
    {
        FrameLoop.Step();
        _context.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The drawer goes first because it uses the renderer, and the context last because Deinit
        // still needs its Gl.
        FrameLoop.RemoveDrawer(_draw);
        _renderer.Deinit(_context.Gl);
        _context.Dispose();
    }

    private static void Part(GameObject wheel, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var part = new GameObject(mesh.Name);
        // With the parent set first, the local position counts from the wheel's centre and the
        // part follows the wheel's turn.
        part.Transform.SetParent(wheel.Transform, keepWorld: false);
        part.Transform.LocalPosition = position;
        part.AddComponent(new MeshFilter(mesh));
        part.AddComponent(new MeshRenderer(materials));
    }
}
