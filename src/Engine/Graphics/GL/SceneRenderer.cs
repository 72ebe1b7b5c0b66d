/*
 * Keeps GPU copies of meshes, textures and the camera image in step with their CPU sources and
 * draws them in a fixed order. Init must succeed before Render, and Deinit gives everything back.
 * Each Render clears the target, draws the camera image, then the meshes, reads the result back
 * when a capture is wanted, and last frees what is no longer used. Version and frame numbers
 * decide what is uploaded again, so unchanged content costs no transfer. The methods share the GL
 * context's state, so each pass sets the viewport, blending and depth state it relies on.
 */
using System.Numerics;
using Engine.AR;
using Engine.Runtime;
using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>
/// Draws the main camera's view of the loaded scenes into a framebuffer: the AR camera's image whole, in its
/// own proportions and centred, over the camera's background colour, then the enabled mesh renderers, lit,
/// opaque before transparent, inside the part of the view the camera projects onto. Kept apart from any
/// control (init, render, deinit on the GL thread), so that tests draw it into a framebuffer of their own.
/// Buffers and textures that nothing has drawn for a while, or whose mesh was released, are freed here.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Frames a mesh may go undrawn before its buffers are freed (they are made again if it returns).</summary>
    private const int UnusedFrames = 300;

    /// <summary>
    /// Upload adds entries and stamps them with the frame; ReleaseUnused and Deinit delete the GL
    /// objects before dropping the entries, as the names are held nowhere else.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    /// <summary>
    /// Version is the picture's version at its last upload. Unlike meshes, textures have no age
    /// limit: they stay until the picture is released or Deinit runs.
    /// </summary>
    private readonly Dictionary<Texture2D, (uint Name, int Version)> _textures = [];
    private readonly Shaders.Sources _shaders;
    /// <summary>
    /// Set only between a successful Init and Deinit; Render throws while it is null.
    /// </summary>
    private Silk.NET.OpenGL.GL? _gl;
    private uint _litProgram;
    private uint _backgroundProgram;
    private uint _quadArray;
    private uint _quadBuffer;
    private uint _cameraTexture;
    /// <summary>
    /// Compared together with _cameraSource, because another source may have reached the same frame
    /// number with a different image.
    /// </summary>
    private long _cameraFrameNumber = -1;
    private Vector2Int _cameraImageSize;
    private ARCameraManager? _cameraSource;
    private byte[] _cameraPixels = [];
    private byte[] _readBack = [];
    /// <summary>
    /// Counts Render calls, not time; the age of unused meshes is measured in it.
    /// </summary>
    private long _frame;
    private Uniforms _uniforms;

    /// <summary>Meshes with buffers on the GPU now (tests check that resources stay or go).</summary>
    public int UploadedMeshCount => _meshes.Count;

    public bool IsInitialized => _gl is not null;

    public SceneRenderer()
        : this(Shaders.Standard)
    {
    }

    /// <summary>A renderer of other shader sources (tests give it ones that fail).</summary>
    internal SceneRenderer(Shaders.Sources shaders) => _shaders = shaders;

    /// <summary>Makes the programs and buffers; when the shaders fail, it throws, keeps nothing it made and stays uninitialised.</summary>
    public void Init(Silk.NET.OpenGL.GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        var version = gl.GetStringS(StringName.Version) ?? string.Empty;
        // GLSL wants the version directive ahead of the code, so it is prepended here to suit the
        // context. ES fragment shaders have no default float precision, hence the extra line for
        // them.
        var header = version.Contains("OpenGL ES", StringComparison.Ordinal) ? "#version 300 es\nprecision highp float;\n" : "#version 330 core\n";
        var lit = Program(gl, header + _shaders.LitVertex, header + _shaders.LitFragment);
        try
        {
            _backgroundProgram = Program(gl, header + _shaders.BackgroundVertex, header + _shaders.BackgroundFragment);
        }
        catch (InvalidOperationException)
        {
            // The first program is still held only by the local variable, so it must be deleted
            // here or its name would be lost.
            gl.DeleteProgram(lit);
            throw;
        }

        _litProgram = lit;
        _uniforms = new Uniforms(gl, _litProgram);
        _quadArray = gl.GenVertexArray();
        _quadBuffer = gl.GenBuffer();
        gl.BindVertexArray(_quadArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _quadBuffer);
        // Corners in clip space, two floats each, in triangle strip order: bottom left, bottom
        // right, top left, top right. They fill whatever viewport is set, so DrawCameraImage
        // places the image through the viewport alone.
        ReadOnlySpan<float> quad = [-1, -1, 1, -1, -1, 1, 1, 1];
        gl.BufferData(BufferTargetARB.ArrayBuffer, quad, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        unsafe
        {
            gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 2 * sizeof(float), (void*)0);
        }

        gl.BindVertexArray(0);
        _cameraTexture = NewTexture(gl);
        // Assigned after all the GL objects exist, so IsInitialized doesn't turn true on a
        // half-made renderer.
        _gl = gl;
        Log.Info($"3D view ready: {version} on {gl.GetStringS(StringName.Renderer)}");
    }

    /// <summary>Draws one frame into <paramref name="framebuffer"/> of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(uint framebuffer, int width, int height)
    {
        var gl = _gl ?? throw new InvalidOperationException("The renderer hasn't been initialised.");
        _frame++;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        // Clearing obeys the depth mask, the colour mask and the scissor box, so state left on the
        // context by other drawing would otherwise leave old pixels or depths behind.
        gl.DepthMask(true);
        gl.ColorMask(true, true, true, true);
        gl.Disable(EnableCap.ScissorTest);
        var camera = Camera.Main;
        var background = camera?.BackgroundColor ?? RgbaColor.Clear;
        // Without a main camera the target is cleared to alpha 0 and nothing is drawn; with one,
        // alpha is 1 whatever the background colour's own alpha.
        gl.ClearColor(background.R, background.G, background.B, camera is null ? 0 : 1);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        if (camera is not null)
        {
            DrawCameraImage(gl, width, height);
            // Has to follow DrawCameraImage, which sets a viewport of its own. The camera's
            // projection takes its aspect from Screen, so shapes keep their proportions when this
            // framebuffer has the same ones.
            var view = camera.ViewportIn(width, height);
            gl.Viewport(view.X, view.Y, (uint)view.Width, (uint)view.Height);
            DrawMeshes(gl, camera);
        }

        // Comes after the drawing, while the framebuffer is still bound, so the capture holds the
        // finished frame.
        if (ScreenCapture.Wanted)
        {
            ReadBack(gl, width, height);
        }

        // Runs after DrawMeshes, so a mesh that returns in this very frame has been stamped and
        // keeps its buffers.
        ReleaseUnused(gl);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
    }

    /// <summary>
    /// Needs the context that made the objects to be current. The camera fields are reset as well:
    /// otherwise a later Init would make an empty texture and DrawCameraImage would take the old
    /// image for already uploaded.
    /// </summary>
    public void Deinit(Silk.NET.OpenGL.GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        foreach (var mesh in _meshes.Values)
        {
            mesh.Delete(gl);
        }

        _meshes.Clear();
        foreach (var texture in _textures.Values)
        {
            gl.DeleteTexture(texture.Name);
        }

        _textures.Clear();
        gl.DeleteTexture(_cameraTexture);
        gl.DeleteBuffer(_quadBuffer);
        gl.DeleteVertexArray(_quadArray);
        gl.DeleteProgram(_litProgram);
        gl.DeleteProgram(_backgroundProgram);
        _cameraFrameNumber = -1;
        _cameraImageSize = default;
        _cameraSource = null;
        _gl = null;
    }

    private unsafe void DrawCameraImage(Silk.NET.OpenGL.GL gl, int width, int height)
    {
        var source = ARCameraManager.Current;
        if (source is null)
        {
            return;
        }

        // When neither source nor number has changed, the texture from an earlier frame is drawn
        // again without copying or uploading.
        if (source != _cameraSource || source.FrameNumber != _cameraFrameNumber)
        {
            // On failure nothing is drawn and the background colour shows. The remembered source
            // and number stay as they were, so the next frame asks again. The buffer goes by
            // reference, which lets the callee replace it, and is kept for later images.
            if (!source.CopyLatestRgba(ref _cameraPixels, out var imageWidth, out var imageHeight))
            {
                return;
            }

            _cameraSource = source;
            _cameraFrameNumber = source.FrameNumber;
            _cameraImageSize = new Vector2Int(imageWidth, imageHeight);
            gl.BindTexture(TextureTarget.Texture2D, _cameraTexture);
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            fixed (byte* pixels = _cameraPixels)
            {
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)imageWidth, (uint)imageHeight, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            }
        }

        var fit = PictureFit.Contain(_cameraImageSize.X, _cameraImageSize.Y, width, height);
        gl.Viewport(fit.X, fit.Y, (uint)fit.Width, (uint)fit.Height);
        // With the depth test off GL writes no depth either, so the image stays behind every mesh
        // however far away that mesh is.
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(_backgroundProgram);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _cameraTexture);
        gl.Uniform1(gl.GetUniformLocation(_backgroundProgram, "u_image"), 0);
        gl.BindVertexArray(_quadArray);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }

    private void DrawMeshes(Silk.NET.OpenGL.GL gl, Camera camera)
    {
        // System.Numerics uses row vectors, so the product reads left to right: world to camera,
        // then camera to clip space. Swapping the factors gives a wrong transform.
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Less);
        // Both sides of a triangle are drawn, so the winding order of a mesh doesn't decide
        // whether it is visible.
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(_litProgram);
        Uniforms.Matrix(gl, _uniforms.ViewProjection, viewProjection);
        var eye = camera.Transform.Position;
        gl.Uniform3(_uniforms.CameraPosition, eye.X, eye.Y, eye.Z);
        gl.Uniform1(_uniforms.Texture, 0);

        var transparent = new List<(MeshRenderer Renderer, GpuMesh Mesh, int SubMesh, Material Material)>();
        gl.Disable(EnableCap.Blend);
        foreach (var renderer in MeshRenderer.AllEnabled)
        {
            // Skips renderers without a filter or mesh and those whose mesh is released. Upload
            // also stamps the mesh as used, even when none of its sub-meshes turns out to have a
            // material.
            if (renderer.GameObject.GetComponent<MeshFilter>()?.SharedMesh is not { IsReleased: false } mesh || Upload(gl, mesh) is not { } gpu)
            {
                continue;
            }

            for (var i = 0; i < gpu.SubMeshes.Length; i++)
            {
                if (renderer.MaterialFor(i) is not { } material)
                {
                    continue;
                }

                // Only the material colour's alpha sorts the passes, not the texture's. The margin
                // takes rounding into account: 0.9995 is drawn as opaque at once, 0.99 waits for
                // the blended pass.
                if (material.Color.A < 0.999f)
                {
                    transparent.Add((renderer, gpu, i, material));
                    continue;
                }

                Draw(gl, renderer, gpu, i, material);
            }
        }

        if (transparent.Count == 0)
        {
            return;
        }

        // Far to near, without writing depth, so that what lies behind still shows through.
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.DepthMask(false);
        // Blending depends on order, so the farthest comes first. Distance is measured to the
        // object's position, not to its triangles; sub-meshes of one object tie and keep their
        // order, because the sort is stable. Squared distances sort the same as distances.
        foreach (var (renderer, gpu, subMesh, material) in transparent.OrderByDescending(t => Vector3.DistanceSquared(t.Renderer.Transform.Position, eye)))
        {
            Draw(gl, renderer, gpu, subMesh, material);
        }

        // Restored for whatever draws next; with the mask off, depth would be neither written nor
        // cleared.
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
    }

    private unsafe void Draw(Silk.NET.OpenGL.GL gl, MeshRenderer renderer, GpuMesh gpu, int subMesh, Material material)
    {
        var (offset, count) = gpu.SubMeshes[subMesh];
        if (count == 0)
        {
            return;
        }

        var model = renderer.Transform.LocalToWorldMatrix;
        Uniforms.Matrix(gl, _uniforms.Model, model);
        Uniforms.NormalMatrixOf(gl, _uniforms.NormalMatrix, model);
        var color = material.Color;
        gl.Uniform4(_uniforms.Color, color.R, color.G, color.B, color.A);
        gl.Uniform1(_uniforms.Metallic, material.Metallic);
        gl.Uniform1(_uniforms.Glossiness, material.Glossiness);
        // A missing or released texture becomes name 0: the shader is told there is none, and
        // binding 0 removes the previous draw's texture.
        var texture = material.MainTexture is { IsReleased: false } picture ? TextureOf(gl, picture) : 0u;
        gl.Uniform1(_uniforms.HasTexture, texture != 0 ? 1 : 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.BindVertexArray(gpu.VertexArray);
        // The last argument is a byte offset into the bound index buffer, not a pointer to memory:
        // a sub-mesh that starts at index 36 begins at byte 144.
        gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(int)));
    }

    private unsafe GpuMesh? Upload(Silk.NET.OpenGL.GL gl, Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { VertexArray = gl.GenVertexArray(), VertexBuffer = gl.GenBuffer(), IndexBuffer = gl.GenBuffer() };
            _meshes[mesh] = gpu;
        }

        // Stamped before the early return below; otherwise an unchanged mesh would look unused and
        // lose its buffers while on screen.
        gpu.LastDrawnFrame = _frame;
        // A new GpuMesh starts at version -1, which sends a mesh numbered from 0 up through the
        // upload. Later version changes refill the same buffers.
        if (gpu.Version == mesh.Version)
        {
            return gpu;
        }

        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        // Eight floats a vertex: position at 0 to 2, normal at 3 to 5, texture coordinates at 6
        // and 7. Vertex 2 therefore starts at float 16. The attribute pointers below must match
        // this layout.
        var vertices = new float[positions.Length * 8];
        for (var i = 0; i < positions.Length; i++)
        {
            // Normals or coordinates whose count differs from the positions' are ignored for the
            // whole mesh and go up as zeros, which avoids reading past their end.
            var n = normals.Length == positions.Length ? normals[i] : Vector3.Zero;
            var uv = uvs.Length == positions.Length ? uvs[i] : Vector2.Zero;
            var at = i * 8;
            (vertices[at], vertices[at + 1], vertices[at + 2]) = (positions[i].X, positions[i].Y, positions[i].Z);
            (vertices[at + 3], vertices[at + 4], vertices[at + 5]) = (n.X, n.Y, n.Z);
            (vertices[at + 6], vertices[at + 7]) = (uv.X, uv.Y);
        }

        var subMeshes = new (int Offset, int Count)[mesh.SubMeshCount];
        var indices = new List<int>();
        for (var i = 0; i < subMeshes.Length; i++)
        {
            var triangles = mesh.TriangleSpan(i);
            // Offsets count indices, not bytes: sub-meshes of 36 and 6 indices become (0, 36) and
            // (36, 6). Draw turns them into bytes.
            subMeshes[i] = (indices.Count, triangles.Length);
            indices.AddRange(triangles);
        }

        // Bound first because the vertex array records the index buffer binding and the attribute
        // pointers that follow; Draw then binds only this one object.
        gl.BindVertexArray(gpu.VertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, gpu.VertexBuffer);
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, vertices, BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gpu.IndexBuffer);
        gl.BufferData<int>(BufferTargetARB.ElementArrayBuffer, indices.ToArray(), BufferUsageARB.StaticDraw);
        // 32 bytes from one vertex to the next, with the normal at byte 12 and the coordinates at
        // byte 24.
        const uint stride = 8 * sizeof(float);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)(6 * sizeof(float)));
        gl.BindVertexArray(0);
        gpu.SubMeshes = subMeshes;
        // Noted once the data is up, so Upload skips the work until the mesh's version changes
        // again.
        gpu.Version = mesh.Version;
        return gpu;
    }

    private unsafe uint TextureOf(Silk.NET.OpenGL.GL gl, Texture2D picture)
    {
        if (!_textures.TryGetValue(picture, out var texture) || texture.Version != picture.Version)
        {
            // A failed lookup leaves the tuple at its default, so name 0 means no texture exists
            // yet. A picture that only changed keeps its name and has its contents replaced.
            texture = (texture.Name != 0 ? texture.Name : NewTexture(gl), picture.Version);
            var rgba = picture.ToRgba();
            gl.BindTexture(TextureTarget.Texture2D, texture.Name);
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            fixed (byte* pixels = rgba)
            {
                // Rows come bottom first, as GL wants them.
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)picture.Width, (uint)picture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            }

            // The tuple is a value copy, so the new name and version count only once they are
            // stored back.
            _textures[picture] = texture;
        }

        return texture.Name;
    }

    private unsafe void ReadBack(Silk.NET.OpenGL.GL gl, int width, int height)
    {
        // Four bytes a pixel: 1920 × 1080 needs 8,294,400 bytes.
        var size = width * height * 4;
        if (_readBack.Length != size)
        {
            _readBack = new byte[size];
        }

        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* pixels = _readBack)
        {
            // GL starts at the lower left corner, so the stored rows run bottom first.
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
        }

        // The picture keeps its own buffer; the next read-back must not write into it.
        ScreenCapture.Store(new ScreenCapture.CapturedFrame(width, height, _readBack));
        _readBack = [];
    }

    private void ReleaseUnused(Silk.NET.OpenGL.GL gl)
    {
        // A mesh last drawn in frame 100 goes in frame 401, when its age of 301 first exceeds the
        // limit. The matches are listed first, so that removing them doesn't disturb the query
        // over the same dictionary.
        foreach (var (mesh, gpu) in _meshes.Where(m => m.Key.IsReleased || _frame - m.Value.LastDrawnFrame > UnusedFrames).ToList())
        {
            gpu.Delete(gl);
            _meshes.Remove(mesh);
        }

        foreach (var (picture, texture) in _textures.Where(t => t.Key.IsReleased).ToList())
        {
            gl.DeleteTexture(texture.Name);
            _textures.Remove(picture);
        }
    }

    /// <summary>
    /// Leaves the new texture bound. The minifying filter must be set: GL's default expects
    /// mipmaps, and with only level 0 uploaded the texture would be incomplete. Clamping keeps
    /// opposite edges from bleeding into each other.
    /// </summary>
    private static uint NewTexture(Silk.NET.OpenGL.GL gl)
    {
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        return texture;
    }

    /// <summary>
    /// Compiles both stages and links them, or throws InvalidOperationException with GL's log after
    /// deleting what it made. Init catches that type, so a failure here must keep it.
    /// </summary>
    private static uint Program(Silk.NET.OpenGL.GL gl, string vertexSource, string fragmentSource)
    {
        var vertex = Shader(gl, ShaderType.VertexShader, vertexSource);
        uint fragment;
        try
        {
            fragment = Shader(gl, ShaderType.FragmentShader, fragmentSource);
        }
        catch (InvalidOperationException)
        {
            gl.DeleteShader(vertex);
            throw;
        }

        var program = gl.CreateProgram();
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);

        // Attached shaders go with their program; the program keeps what it linked.
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        if (linked == 0)
        {
            // The log belongs to the program, so it is read before the program is deleted.
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new InvalidOperationException($"The 3D view's shaders don't link: {log}");
        }

        return program;
    }

    private static uint Shader(Silk.NET.OpenGL.GL gl, ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
        if (compiled == 0)
        {
            var log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new InvalidOperationException($"The 3D view's {type} doesn't compile: {log}");
        }

        return shader;
    }

    /// <summary>
    /// Looks the locations up once, after linking, which is when they become fixed; a relinked or
    /// new program needs a new instance. A name the program doesn't use gives -1, and GL ignores
    /// values sent there.
    /// </summary>
    private readonly struct Uniforms(Silk.NET.OpenGL.GL gl, uint program)
    {
        public int Model { get; } = gl.GetUniformLocation(program, "u_model");

        public int ViewProjection { get; } = gl.GetUniformLocation(program, "u_viewProjection");

        public int NormalMatrix { get; } = gl.GetUniformLocation(program, "u_normalMatrix");

        public int Color { get; } = gl.GetUniformLocation(program, "u_color");

        public int Metallic { get; } = gl.GetUniformLocation(program, "u_metallic");

        public int Glossiness { get; } = gl.GetUniformLocation(program, "u_glossiness");

        public int CameraPosition { get; } = gl.GetUniformLocation(program, "u_cameraPosition");

        public int Texture { get; } = gl.GetUniformLocation(program, "u_texture");

        public int HasTexture { get; } = gl.GetUniformLocation(program, "u_hasTexture");

        // Row-vector matrices stored row by row read as their transpose in GLSL's column order: the same
        // transform for column vectors, so they go up untransposed.
        public static unsafe void Matrix(Silk.NET.OpenGL.GL gl, int location, Matrix4x4 matrix) =>
            gl.UniformMatrix4(location, 1, false, (float*)&matrix);

        public static unsafe void NormalMatrixOf(Silk.NET.OpenGL.GL gl, int location, Matrix4x4 model)
        {
            // The inverse transpose keeps normals perpendicular under uneven scale. With scale (2,
            // 1, 1), the tangent (1, -1, 0) becomes (2, -1, 0) and the normal (1, 1, 0) becomes
            // (0.5, 1, 0), whose dot product is still 0. A model that can't be inverted, such as
            // one with a zero scale, is used as it is.
            var normal = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
            // Only the upper 3 × 3 part goes up, which leaves translation out; it is laid out row
            // by row like the 4 × 4 matrices, and so is also sent untransposed.
            Span<float> m = [normal.M11, normal.M12, normal.M13, normal.M21, normal.M22, normal.M23, normal.M31, normal.M32, normal.M33];
            fixed (float* values = m)
            {
                gl.UniformMatrix3(location, 1, false, values);
            }
        }
    }
}
