/*
 * Loads sample models, renders them off screen and checks the colour at two points of the picture.
 * The load has to finish before the frames are drawn, and the pixels are read only after that.
 */
using System.Numerics;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

/// <summary>Loaded sample models drawn by the 3D view off screen.</summary>
[Trait("Category", "GL")]
public sealed class LoadedModelDrawingTests
{
    [AvaloniaTheory]
    [InlineData("kf1.fbx", "dark", "grey")]
    [InlineData("b6.fbx", "grey", "red")]
    public void A_loaded_sample_model_is_drawn_in_its_materials_colours(string file, string centre, string top)
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(200, 200);
        var camera = SceneRig.MainCamera(new Vector3(0, 0, -1.6f), Quaternion.Identity, fieldOfView: 45, width: 200, height: 200);
        ModelLoads.Start(ModelLoads.SampleModel(file)).Await(scope);

        scope.Frames();
        gl.SavePng($"/tmp/fbx-{Path.GetFileNameWithoutExtension(file)}.png");

        // The hub (a disc's default-colour part) or the brake disc in the middle; the rim lip or the caliper on top.
        Assert.True(Looks(centre, Probe(gl, camera, new Vector3(0, 0, -0.2f))), $"centre {Probe(gl, camera, new Vector3(0, 0, -0.2f))}");
        // The point is 1.4 in front of the camera, where a 45 degree view reaches 0.58 from the
        // middle. So 0.47 lands about 81 of the 100 pixels from the centre to the edge.
        Assert.True(Looks(top, Probe(gl, camera, new Vector3(0, 0.47f, -0.2f))), $"top {Probe(gl, camera, new Vector3(0, 0.47f, -0.2f))}");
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
