/*
 * Draws frames with SceneRenderer into an off-screen GL context and judges them by the pixels read
 * back. Most tests open an EngineScope and a GlRig, build a camera and objects with SceneRig, call
 * scope.Frames() to draw, and then sample gl.Pixel, whose rows count from the bottom. A change to
 * a material, mesh or picture is checked after a further scope.Frames(), since the framebuffer
 * holds the earlier frame until then. The shader test uses a bare context instead and counts the
 * GL objects left behind.
 */
using System.Numerics;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using SkiaSharp;

namespace KorvaltAR.Tests.Engine.Graphics;

/// <summary>The 3D view's renderer drawing real frames off screen (Mesa's software GL).</summary>
[Trait("Category", "GL")]
public sealed class SceneRendererTests
{
    /// <summary>
    /// Compares channel by channel with an inclusive limit: with the default of 12, a channel
    /// expected at 255 passes at 243 and fails at 242.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) expected, int tolerance = 12) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    /// <summary>
    /// Tests hue rather than exact colour, so that shading may darken a surface. For 'R', (200, 90,
    /// 90) passes, but (200, 100, 90) fails because 200 isn't more than twice 100. Any letter other
    /// than 'R' and 'G' is tested as blue.
    /// </summary>
    private static bool Dominant((byte R, byte G, byte B) pixel, char channel) => channel switch
    {
        'R' => pixel.R > 60 && pixel.R > pixel.G * 2 && pixel.R > pixel.B * 2,
        'G' => pixel.G > 60 && pixel.G > pixel.R * 2 && pixel.G > pixel.B * 2,
        _ => pixel.B > 60 && pixel.B > pixel.R * 2 && pixel.B > pixel.G * 2,
    };

    // Red top left, green top right, blue bottom left, white bottom right.
    private static string QuarterPicture(string folder) =>
        TestScenery.QuarterPicture(folder, SKColors.Red, new SKColor(0, 255, 0), SKColors.Blue, SKColors.White);

    /// <summary>
    /// The strings choose the broken shader in the switch below. One that matches neither of the
    /// first two arms falls through to the broken background shader, so a reworded case has to be
    /// changed in both places.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("a fragment shader that doesn't compile")]
    [InlineData("a program that doesn't link (a fragment shader without main)")]
    [InlineData("a second program that doesn't compile after the first was made")]
    public void A_renderer_whose_shaders_fail_throws_keeps_no_shader_or_program_and_stays_uninitialised(string failure)
    {
        // A machine without a usable GL context fails the test with the reason instead of passing
        // it unseen.
        using var context = OffscreenContext.TryCreate(16, 16, out var reason) ?? throw new InvalidOperationException(reason);
        var gl = context.Gl;
        var standard = Shaders.Standard;
        var shaders = failure switch
        {
            "a fragment shader that doesn't compile" => standard with { LitFragment = "this is no shader" },
            "a program that doesn't link (a fragment shader without main)" => standard with { LitFragment = "out vec4 o_color;" },
            _ => standard with { BackgroundVertex = "this is no shader" },
        };
        var renderer = new SceneRenderer(shaders);

        Assert.Throws<InvalidOperationException>(() => renderer.Init(gl));

        Assert.False(renderer.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => renderer.Render(context.Framebuffer, 16, 16));
        // Whatever was created before the failure has to be deleted again, including the program
        // that was already finished in the third case.
        Assert.Equal((0, 0), ShadersAndPrograms(gl));

        // The count sees what a renderer that works keeps: its two programs with their shaders, until it goes.
        var working = new SceneRenderer();
        working.Init(gl);
        Assert.Equal((4, 2), ShadersAndPrograms(gl));
        working.Deinit(gl);
        Assert.Equal((0, 0), ShadersAndPrograms(gl));
    }

    // GL names count up from 1 in a new context; the renderer makes well under a hundred.
    private static (int Shaders, int Programs) ShadersAndPrograms(Silk.NET.OpenGL.GL gl) =>
        (Enumerable.Range(1, 100).Count(n => gl.IsShader((uint)n)), Enumerable.Range(1, 100).Count(n => gl.IsProgram((uint)n)));

    /// <summary>
    /// The expected rectangles are a 4:3 picture fitted into the view. At 160 x 90 the height
    /// limits it: 90 * 4 / 3 = 120 wide, leaving 20 on either side. At 90 x 160 the width does:
    /// 67.5 high, given as 68, starting 46 from the bottom.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(160, 90, 20, 0, 120, 90)]
    [InlineData(90, 160, 0, 46, 90, 68)]
    public void The_camera_picture_is_drawn_whole_in_its_own_proportions_centred_the_right_way_up(int width, int height, int left, int bottom, int drawnWidth, int drawnHeight)
    {
        // The 4:3 quarter picture; the rectangle where it should show, counted from the view's bottom left.
        using var scope = new EngineScope();
        using var gl = new GlRig(width, height);
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, width: width, height: height);
        // Magenta occurs in none of the picture's quarters, so uncovered background can't be
        // mistaken for part of the picture.
        camera.BackgroundColor = new RgbaColor(1, 0, 1);
        camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(QuarterPicture(scope.Root))));

        scope.Frames();
        gl.SavePng($"/tmp/arplatform-camera-background-{width}x{height}.png");

        // Rows count from the bottom: the picture's top-left quarter is at its drawn top left.
        var (right, top) = (left + drawnWidth - 1, bottom + drawnHeight - 1);
        // Samples lie two pixels inside the drawn edges, clear of rounding there. In the wide view
        // the top left sample is (22, 87).
        Assert.True(Near(gl.Pixel(left + 2, top - 2), (255, 0, 0)), $"{gl.Pixel(left + 2, top - 2)}");
        Assert.True(Near(gl.Pixel(right - 2, top - 2), (0, 255, 0)), $"{gl.Pixel(right - 2, top - 2)}");
        Assert.True(Near(gl.Pixel(left + 2, bottom + 2), (0, 0, 255)), $"{gl.Pixel(left + 2, bottom + 2)}");
        Assert.True(Near(gl.Pixel(right - 2, bottom + 2), (255, 255, 255)), $"{gl.Pixel(right - 2, bottom + 2)}");
        // Two pixels either side of the middle the colours must already differ: in the wide view
        // (78, 47) is red and (82, 43) white. A cropped or shifted picture would have its quarters
        // meet elsewhere.
        var (middleX, middleY) = (left + (drawnWidth / 2), bottom + (drawnHeight / 2));
        Assert.True(Near(gl.Pixel(middleX - 2, middleY + 2), (255, 0, 0)), $"{gl.Pixel(middleX - 2, middleY + 2)}");
        Assert.True(Near(gl.Pixel(middleX + 2, middleY - 2), (255, 255, 255)), $"{gl.Pixel(middleX + 2, middleY - 2)}");

        // Beside the picture, the camera's plain background.
        (int X, int Y)[] beside = left > 0 ? [(left - 2, middleY), (right + 2, middleY)] : [(middleX, bottom - 2), (middleX, top + 2)];
        // No tolerance here: the clear colour must come through exactly. The points are (18, 45)
        // and (141, 45) in the wide view, (45, 44) and (45, 115) in the tall one.
        Assert.All(beside, p => Assert.True(Near(gl.Pixel(p.X, p.Y), (255, 0, 255), 0), $"{p}: {gl.Pixel(p.X, p.Y)}"));
    }

    [AvaloniaFact]
    public void A_mesh_is_drawn_where_the_camera_projects_it_and_nowhere_else()
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(160, 90);
        // The camera is raised and tilted down and the cube stands off its axis, so a flipped axis
        // or an ignored rotation would move the cube away from where it is looked for.
        var camera = SceneRig.MainCamera(new Vector3(0, 1, -2), Rotations.LookRotation(new Vector3(0, -0.2f, 1)), width: 160, height: 90);
        var red = new Material("red") { Color = new RgbaColor(0.9f, 0.1f, 0.1f) };
        var cube = SceneRig.Object("cube", SceneRig.Cube(0.5f), new Vector3(0.8f, 0.6f, 3), red);

        scope.Frames();
        gl.SavePng("/tmp/arplatform-mesh.png");

        // The expected place comes from the camera's own projection, so drawing and
        // WorldToScreenPoint are held to the same result.
        var centre = camera.WorldToScreenPoint(cube.Transform.Position);
        Assert.True(Dominant(gl.Pixel((int)centre.X, (int)centre.Y), 'R'), $"{centre}: {gl.Pixel((int)centre.X, (int)centre.Y)}");

        // Mirrored across the view's centre is only the black background.
        Assert.Equal((0, 0, 0), gl.Pixel(160 - (int)centre.X, 90 - (int)centre.Y));
        var edge = camera.WorldToScreenPoint(cube.Transform.Position + new Vector3(0.4f, 0, -0.25f));
        // The projected point lies 0.4 to the side of the cube's centre and 0.25 nearer, which
        // must be past its outline; a cube drawn too large would cover it.
        Assert.Equal((0, 0, 0), gl.Pixel((int)edge.X + 2, (int)edge.Y));
    }

    [AvaloniaFact]
    public void A_shared_materials_colour_change_shows_on_every_renderer_in_the_next_frame_and_empty_slots_draw_nothing()
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(160, 90);
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, width: 160, height: 90);
        var shared = new Material("paint") { Color = new RgbaColor(0.9f, 0.1f, 0.1f) };
        var left = SceneRig.Object("left", SceneRig.Cube(0.6f), new Vector3(-0.8f, 0, 4), shared);
        var right = SceneRig.Object("right", SceneRig.Cube(0.6f), new Vector3(0.8f, 0, 4), shared);
        // Gets no material and stands in plain view above the other two, so black at its centre
        // means it was skipped, not that it was out of sight.
        var bare = SceneRig.Object("bare", SceneRig.Cube(0.6f), new Vector3(0, 0.9f, 4));
        // Drops the depth from the projected point. The var pattern matches whatever it is given
        // and serves to name the result within one expression.
        Vector2 At(MeshRenderer r) => camera.WorldToScreenPoint(r.Transform.Position) is var p ? new(p.X, p.Y) : default;

        scope.Frames();
        Assert.All([left, right], r => Assert.True(Dominant(gl.Pixel((int)At(r).X, (int)At(r).Y), 'R')));

        // Only the material is touched; neither renderer is assigned anything, so both must read
        // the colour again when they draw.
        shared.Color = new RgbaColor(0.1f, 0.2f, 0.95f);
        scope.Frames();

        gl.SavePng("/tmp/arplatform-material-change.png");
        Assert.All([left, right], r => Assert.True(Dominant(gl.Pixel((int)At(r).X, (int)At(r).Y), 'B'), $"{gl.Pixel((int)At(r).X, (int)At(r).Y)}"));
        Assert.Equal((0, 0, 0), gl.Pixel((int)At(bare).X, (int)At(bare).Y));
    }

    [AvaloniaFact]
    public void A_picture_read_at_the_end_of_the_frame_holds_the_drawn_view()
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(160, 90);
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, width: 160, height: 90);
        camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(QuarterPicture(scope.Root))));
        SceneRig.Object("cube", SceneRig.Cube(0.6f), new Vector3(0, 0, 3), new Material("red") { Color = new RgbaColor(0.9f, 0.1f, 0.1f) });
        // One frame is drawn before the reads are requested; both requests then belong to the next
        // call of Frames.
        scope.Frames();
        var picture = new Texture2D(160, 90, TextureFormat.RGB24, mipChain: false);
        Texture2D? captured = null;

        // Reading is put off to the end of the frame, when the view has been drawn. The picture
        // has the size of the rectangle, so the pixels fill it completely.
        FrameLoop.AtEndOfFrame(() => picture.ReadPixels(new RectInt(0, 0, 160, 90), 0, 0));
        ScreenCapture.CaptureNextFrame(p => captured = p);
        scope.Frames();

        var drawn = gl.Pixels();
        var read = picture.ToRgba();
        // Byte-for-byte equality also fixes the layout: both pictures must give their rows in the
        // framebuffer's order, with four channels to a pixel.
        Assert.Equal(drawn, read);
        Assert.NotNull(captured);
        Assert.Equal(drawn, captured.GetRawTextureData());
    }

    [AvaloniaFact]
    public void A_released_mesh_gives_its_buffers_back_and_a_changed_one_is_drawn_changed()
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(160, 90);
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, width: 160, height: 90);
        var mesh = SceneRig.Cube(0.6f);
        SceneRig.Object("cube", mesh, new Vector3(0, 0, 3), new Material("red") { Color = new RgbaColor(0.9f, 0.1f, 0.1f) });
        scope.Frames();
        // The count rises with the first drawn frame; it is the measure for the release at the end
        // of this test.
        Assert.Equal(1, gl.Renderer.UploadedMeshCount);
        Assert.True(Dominant(gl.Pixel(80, 45), 'R'));

        // Moved out of the view's centre by a change of its vertices.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(1.5f, 0, 0))];
        // The object's transform is unchanged, so the centre turns black only if the changed
        // vertices reach the GL buffer. Buffers kept from the first frame would still draw red
        // there.
        scope.Frames();
        Assert.Equal((0, 0, 0), gl.Pixel(80, 45));

        mesh.Release();
        // The count is read after another frame, so the renderer has had its turn to let go of the
        // released mesh.
        scope.Frames();
        Assert.Equal(0, gl.Renderer.UploadedMeshCount);
    }

    [AvaloniaFact]
    public void A_materials_picture_is_drawn_through_the_mesh_uvs_and_drawn_anew_after_it_is_applied()
    {
        using var scope = new EngineScope();
        using var gl = new GlRig(160, 90);
        SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, width: 160, height: 90);
        // The u coordinate runs from 0 at the left edge to 1 at the right, so the first texel of a
        // two-texel picture covers the left half.
        var quad = new Mesh("quad") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        var picture = new Texture2D(2, 1, TextureFormat.RGBA32, mipChain: false);
        // Writes straight into the array that GetRawTextureData returns and relies on it being the
        // texture's own storage. With four bytes to an RGBA32 pixel, the left texel starts at 0
        // and the right one at 4.
        void Paint(byte[] left, byte[] right)
        {
            left.CopyTo(picture.GetRawTextureData(), 0);
            right.CopyTo(picture.GetRawTextureData(), 4);
            picture.Apply();
        }

        Paint([255, 0, 0, 255], [0, 0, 255, 255]);
        SceneRig.Object("quad", quad, new Vector3(0, 0, 2), new Material("pictured") { MainTexture = picture });

        scope.Frames();
        // Columns 60 and 100 lie 20 pixels either side of the centre, well inside their halves and
        // away from the blend between the two texels.
        Assert.True(Dominant(gl.Pixel(60, 45), 'R'), $"{gl.Pixel(60, 45)}");
        Assert.True(Dominant(gl.Pixel(100, 45), 'B'), $"{gl.Pixel(100, 45)}");

        // Green was in neither texel before, so seeing it proves that the applied data was
        // uploaded again.
        Paint([0, 255, 0, 255], [0, 255, 0, 255]);
        scope.Frames();
        Assert.True(Dominant(gl.Pixel(60, 45), 'G'), $"{gl.Pixel(60, 45)}");
    }
}
