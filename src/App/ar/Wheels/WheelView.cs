/*
 * Holds the parts of one wheel and applies sizes as local scales. The template's round meshes have
 * diameter 1, so a part's scale is its diameter in metres. The tyre's scale is derived from the
 * disc's scale and _rimHeightInMeters, so ChangeDiskSize and ChangeRimHeight both end in
 * AdjustRimSize and may be called in either order. The brake parts are sized apart from these.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace AR;

/// <summary>One spawned wheel: its disc, tyre, brake disc and brake support, and how sizes become their scales.</summary>
public sealed class WheelView : Component
{
    /// <summary>Metres added to the disc's scale.</summary>
    public const float DiskRimOffset = 0.04f;

    private readonly Transform _diskTransform;
    private readonly Transform _rimTransform;
    private readonly Transform _brakeSystemDiskTransform;
    private readonly Transform _brakeSystemSupportTransform;
    private readonly MeshFilter _diskMesh;
    private readonly MeshRenderer _diskMeshRenderer;
    private readonly MeshFilter _rimMesh;
    private readonly MeshFilter _brakeSystemSupportMesh;
    private readonly MeshRenderer _brakeSystemSupportMeshRenderer;
    /// <summary>
    /// Added twice to the disc's scale by AdjustRimSize, once for each side of the axis.
    /// </summary>
    private float _rimHeightInMeters;

    /// <param name="brakeSystemSupport">The support's holder, placed on the brake disc's edge.</param>
    /// <param name="brakeSystemSupportRenderer">The renderer of the support's mesh, on the holder or below it.</param>
    public WheelView(MeshRenderer disk, MeshFilter rim, Transform brakeSystemDisk, Transform brakeSystemSupport, MeshRenderer brakeSystemSupportRenderer)
    {
        ArgumentNullException.ThrowIfNull(disk);
        ArgumentNullException.ThrowIfNull(rim);
        ArgumentNullException.ThrowIfNull(brakeSystemSupportRenderer);
        _diskTransform = disk.Transform;
        _diskMeshRenderer = disk;
        // The mesh holder is looked up on the renderer's own object, so both must sit together; a
        // disc without one is refused here and not at the first mesh change.
        _diskMesh = disk.GameObject.GetComponent<MeshFilter>() ?? throw new ArgumentException("The disc has no mesh holder.", nameof(disk));
        _rimMesh = rim;
        _rimTransform = rim.Transform;
        _brakeSystemDiskTransform = brakeSystemDisk ?? throw new ArgumentNullException(nameof(brakeSystemDisk));
        _brakeSystemSupportTransform = brakeSystemSupport ?? throw new ArgumentNullException(nameof(brakeSystemSupport));
        _brakeSystemSupportMeshRenderer = brakeSystemSupportRenderer;
        _brakeSystemSupportMesh = brakeSystemSupportRenderer.GameObject.GetComponent<MeshFilter>() ?? throw new ArgumentException("The brake support has no mesh holder.", nameof(brakeSystemSupportRenderer));

        // The template's own proportions give the tyre's sidewall.
        _rimHeightInMeters = _rimTransform.LocalScale.X - _diskTransform.LocalScale.X;
    }

    public Transform DiskTransform => _diskTransform;

    public Transform RimTransform => _rimTransform;

    public Transform BrakeSystemDiskTransform => _brakeSystemDiskTransform;

    public Transform BrakeSystemSupportTransform => _brakeSystemSupportTransform;

    public Mesh? DiskMesh => _diskMesh.SharedMesh;

    public Material[] DiskMaterials => _diskMeshRenderer.SharedMaterials;

    public Mesh? RimMesh => _rimMesh.SharedMesh;

    public Mesh? BrakeSystemSupportMesh => _brakeSystemSupportMesh.SharedMesh;

    public Material[] BrakeSystemSupportMaterials => _brakeSystemSupportMeshRenderer.SharedMaterials;

    public float RimHeightInMeters => _rimHeightInMeters;

    /// <summary>
    /// Swaps look and shape only. The disc's scale stays, so the new mesh has to be made for
    /// diameter 1 to show at the size already set.
    /// </summary>
    public void ChangeDiscMesh(Mesh newDiskMesh, Material[] materials)
    {
        _diskMeshRenderer.SharedMaterials = materials;
        _diskMesh.SharedMesh = newDiskMesh;
    }

    /// <summary>
    /// Despite its name, newDiskMesh goes to the brake support; the brake disc keeps its mesh.
    /// </summary>
    public void ChangeBrakeSystemMesh(Mesh newDiskMesh, Material[] materials)
    {
        _brakeSystemSupportMeshRenderer.SharedMaterials = materials;
        _brakeSystemSupportMesh.SharedMesh = newDiskMesh;
    }

    public void ChangeDiskSize(float multiplier, float rimOffset)
    {
        // The two are added, not multiplied: 0.5334 m (21 inches) with an offset of 0.04 gives
        // 0.5734, the template's own disc scale.
        var scale = multiplier + rimOffset;
        _diskTransform.LocalScale = new Vector3(scale);
        // Has to follow the new disc scale, which it reads. With a rim height of 0.0765 the tyre
        // becomes 0.5734 + 0.153 = 0.7264 across.
        AdjustRimSize();
    }

    /// <summary>The tyre rings the disc: its height grows by the sidewall on both sides; its depth is the disc's.</summary>
    public void AdjustRimSize()
    {
        var h = _rimHeightInMeters;
        _rimTransform.LocalScale = _diskTransform.LocalScale + new Vector3(2 * h, 2 * h, 0);
    }

    /// <summary>
    /// Takes centimetres and stores metres: 7.65 becomes 0.0765, which makes the tyre 0.153 wider
    /// than the disc.
    /// </summary>
    public void ChangeRimHeight(float heightInCm)
    {
        _rimHeightInMeters = heightInCm / 100;
        AdjustRimSize();
    }

    public void ChangeBrakeSystemSize(float newDiameter)
    {
        _brakeSystemDiskTransform.LocalScale = new Vector3(newDiameter);
        // Keeps the support on the edge of the resized brake disc: a diameter of 0.3 puts it at x
        // = -0.15. Its scale is untouched, so the support moves but does not grow.
        _brakeSystemSupportTransform.LocalPosition = new Vector3(-0.5f * newDiameter, 0, 0);
    }
}
