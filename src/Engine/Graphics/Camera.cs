using System.Numerics;
using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) with +Y up, over the whole screen or, when it
/// shows a picture, over the part of the screen where that picture is drawn. Screen points are pixels from the
/// bottom-left corner; a screen point's z is the distance along the forward axis.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = [];
    private float _fieldOfView = 60f;

    /// <summary>The enabled camera marked main that came alive first, or none.</summary>
    public static Camera? Main => Live.Find(c => c.IsMain);

    /// <summary>Marks the scene's main camera, the one that ScreenPointToRay users and the 3D view take.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>What the view shows where neither the camera image nor a mesh is drawn.</summary>
    public RgbaColor BackgroundColor { get; set; } = RgbaColor.Black;

    /// <summary>
    /// The size of the picture that the camera's view shows (the AR camera's images), or none. With one, the
    /// camera draws onto the part of the screen where the picture shows whole in its own proportions, and its
    /// field of view spans the picture's height, so that what it draws stands where the picture shows it.
    /// </summary>
    public Vector2Int? PictureSize { get; set; }

    /// <summary>The part of the screen the camera draws onto, in pixels from the bottom-left corner.</summary>
    public RectInt PixelRect => ViewportIn(Screen.Width, Screen.Height);

    public int PixelWidth => Math.Max(1, PixelRect.Width);

    public int PixelHeight => Math.Max(1, PixelRect.Height);

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (+Z forward), without the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to GL clip space: depth -1 at the near plane, 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>The part of a view of <paramref name="width"/> x <paramref name="height"/> pixels the camera draws onto.</summary>
    public RectInt ViewportIn(int width, int height) =>
        PictureSize is { } picture ? PictureFit.Contain(picture.X, picture.Y, width, height) : new RectInt(0, 0, width, height);

    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>The ray from the camera's position through <paramref name="screenPoint"/> (pixels, y upward).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var direction = ViewDirection(screenPoint);
        return new Ray(Transform.Position, Vector3.Transform(direction, Transform.Rotation));
    }

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>Pixels from the bottom-left corner and, in z, the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var local = Vector3.Transform(position, WorldToCameraMatrix);
        var (tanX, tanY) = HalfTangents();
        var z = local.Z;
        if (MathF.Abs(z) < 1e-12f)
        {
            z = 1e-12f;
        }

        var rect = PixelRect;
        var x = rect.X + ((local.X / z / tanX * 0.5f + 0.5f) * PixelWidth);
        var y = rect.Y + ((local.Y / z / tanY * 0.5f + 0.5f) * PixelHeight);
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The world point at screen point (x, y) that lies <paramref name="screenPoint"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var direction = ViewDirection(new Vector2(screenPoint.X, screenPoint.Y));
        return Vector3.Transform(direction * (screenPoint.Z / direction.Z), Transform.Rotation) + Transform.Position;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    private (float X, float Y) HalfTangents()
    {
        var tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return (tanY * Aspect, tanY);
    }

    // A unit direction in camera space.
    private Vector3 ViewDirection(Vector2 screenPoint)
    {
        var (tanX, tanY) = HalfTangents();
        var rect = PixelRect;
        var x = (((screenPoint.X - rect.X) / PixelWidth * 2) - 1) * tanX;
        var y = (((screenPoint.Y - rect.Y) / PixelHeight * 2) - 1) * tanY;
        return Vector3.Normalize(new Vector3(x, y, 1));
    }
}
