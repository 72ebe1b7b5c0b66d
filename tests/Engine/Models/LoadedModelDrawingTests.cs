using System.Numerics;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

/// <summary>Loaded sample models drawn by the 3D view off screen.</summary>
[Trait("Category", "GL")]
public sealed class LoadedModelDrawingTests
{
    // The hub (a disc's default-colour part) in the middle and the rim lip on top; a brake's caliper round its
    // origin and a piston's cap towards the axis.
    [AvaloniaTheory]
    [InlineData("kf1.fbx", 0f, 0f, "dark", 0f, 0.47f, "grey")]
    [InlineData("b6.fbx", 0f, 0f, "red", 0.08f, 0f, "grey")]
    public void A_loaded_sample_model_is_drawn_in_its_materials_colours(string file, float x1, float y1, string first, float x2, float y2, string second)
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(200, 200);
        var camera = SceneRig.MainCamera(new Vector3(0, 0, -1.6f), Quaternion.Identity, fieldOfView: 45, width: 200, height: 200);
        ModelLoads.Start(ModelLoads.SampleModel(file)).Await(scope);

        scope.Frames();
        gl.SavePng($"/tmp/fbx-{Path.GetFileNameWithoutExtension(file)}.png");

        Assert.True(Looks(first, Probe(gl, camera, new Vector3(x1, y1, -0.2f))), $"{first} {Probe(gl, camera, new Vector3(x1, y1, -0.2f))}");
        Assert.True(Looks(second, Probe(gl, camera, new Vector3(x2, y2, -0.2f))), $"{second} {Probe(gl, camera, new Vector3(x2, y2, -0.2f))}");
    }

    private static (byte R, byte G, byte B) Probe(GlRig gl, Camera camera, Vector3 point)
    {
        var screen = camera.WorldToScreenPoint(point);
        return gl.Pixel((int)screen.X, (int)screen.Y);
    }

    /// <summary>
    /// Compares channels loosely because lighting shifts the exact colour. (150, 40, 30) is red, as
    /// 150 exceeds 3 times 40. A kind other than dark or red is judged as grey: bright enough, with
    /// its channels close together.
    /// </summary>
    private static bool Looks(string kind, (byte R, byte G, byte B) pixel) => kind switch
    {
        "dark" => Math.Max(pixel.R, Math.Max(pixel.G, pixel.B)) < 50,
        "red" => pixel.R > 80 && pixel.R > pixel.G * 3 && pixel.R > pixel.B * 3,
        _ => pixel.G > 60 && Math.Abs(pixel.R - pixel.G) < 20 && Math.Abs(pixel.B - pixel.G) < 25,
    };
}
