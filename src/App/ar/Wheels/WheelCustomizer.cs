/*
 * Holds the user's wheel choices and pushes them to the wheels in the spawn manager's list. Colour
 * and finish calls write into the shared materials of the part in CurrentlyCustomizedPart; size
 * calls store a value, then loop over the wheels. A mesh change goes through ChangeMeshAsync,
 * ChangeMesh and Dress: the model is awaited from VisualModelsManager, which must be set
 * beforehand, and only the latest request of its kind counts. A newly spawned wheel is brought up
 * to date by the Update methods, which the constructor subscribes to the spawn event.
 */
using Engine.Graphics;
using Engine.Runtime;
using Models.MainModels;

namespace AR;

/// <summary>
/// What the user chose for the wheels (part, products, colours, finish, sizes), applied to every spawned
/// wheel. Colours and finishes go to the shared list materials, so all wheels change together; meshes and
/// scales go to each wheel. At the scene's end the list materials get their first look back.
/// </summary>
public sealed class WheelCustomizer : Component
{
    public const int MIN_DISC_SIZE = 15;
    public const int MAX_DISC_SIZE = 24;
    public const float INCH_TO_METER_MULTIPLIER = 0.0254f;
    public const float RIM_PROFILE_TO_MM_MULTIPLAYER = 2.55f;

    private readonly WheelSpawnManager _wheelSpawnManager;
    private readonly Material[] _discMaterials;
    private readonly Material[] _brakeSystemsMaterials;
    private readonly Material _defaultDiscMaterial;
    private readonly Material _defaultBrakeSystemMaterial;
    private readonly Material _matteExample;
    private readonly Material _glossExample;
    private readonly Material _chromiumExample;
    private readonly Mesh _defaultDiskMesh;
    private readonly Mesh _defaultBrakeSystemSupportMesh;
    private readonly List<RgbaColor> _defaultMaterialColors_Discs;
    private readonly List<RgbaColor> _defaultMaterialColors_BrakeSystems;

    // Overlapping mesh changes of one kind: only the latest request is applied, whatever order they finish in.
    private readonly int[] _latestMeshRequest = new int[2];
    /// <summary>
    /// True while the latest request of a kind awaits its model; UpdateMeshes reads it so as not to
    /// start a second load that would overtake the first.
    /// </summary>
    private readonly bool[] _meshRequestPending = new bool[2];
    /// <summary>
    /// The instance last put on the wheels, by kind; null until a load of that kind has succeeded.
    /// It is the fallback when a later load gives nothing.
    /// </summary>
    private readonly VisualModelInstance?[] _appliedInstances = new VisualModelInstance?[2];

    private int _currentMaterialIndex;
    private bool _customizeAllPartsAtOnce;
    private int _currentDiscSize = 21;
    private int _currentRimProfileSize = 30;
    private float _currentBrakeSystemDiscSize = 0.3f;
    private WheelDisk? _currentWheelDisk;
    private BrakeSystem? _currentBrakeSystem;

    public WheelCustomizer(WheelSpawnManager wheelSpawnManager, WheelSceneAssets assets)
    {
        _wheelSpawnManager = wheelSpawnManager ?? throw new ArgumentNullException(nameof(wheelSpawnManager));
        ArgumentNullException.ThrowIfNull(assets);
        // The arrays are new but hold the same Material objects as the assets, so a colour set
        // here shows wherever those materials are worn.
        _discMaterials = [.. assets.DiscMaterials];
        _brakeSystemsMaterials = [.. assets.BrakeSystemsMaterials];
        _defaultDiscMaterial = assets.DefaultDiscMaterial;
        _defaultBrakeSystemMaterial = assets.DefaultBrakeSystemMaterial;
        _matteExample = assets.MatteExample;
        _glossExample = assets.GlossExample;
        _chromiumExample = assets.ChromiumExample;
        _defaultDiskMesh = assets.DefaultDiskMesh;
        _defaultBrakeSystemSupportMesh = assets.DefaultBrakeSystemSupportMesh;

        // Its first subscribers: every new wheel gets the current sizes, then the current meshes.
        _wheelSpawnManager.OnWheelSpawned += UpdateWheelsSize;
        _wheelSpawnManager.OnWheelSpawned += UpdateBrakeSystemSize;
        _wheelSpawnManager.OnWheelSpawned += UpdateRimSize;
        // Must come after UpdateBrakeSystemSize. Dress sets the product's own diameter, say 0.35,
        // and a later UpdateBrakeSystemSize would put the wheel back to 0.3.
        _wheelSpawnManager.OnWheelSpawned += UpdateMeshes;
        // Read before this class changes any colour. RestoreColors pairs these with the materials
        // by index, so both lists must keep their order.
        _defaultMaterialColors_Discs = [.. _discMaterials.Select(m => m.Color)];
        _defaultMaterialColors_BrakeSystems = [.. _brakeSystemsMaterials.Select(m => m.Color)];
        CurrentlyCustomizedPart = CustomizablePartType.DISC;
    }

    public enum CustomizablePartType
    {
        /// <summary>
        /// DISC and BRAKE_SYSTEM also serve as indices into the two-element request and instance
        /// arrays, so they must stay 0 and 1. TIRE, at 2, would run past their end and has to be
        /// kept out of them.
        /// </summary>
        DISC = 0,
        BRAKE_SYSTEM = 1,
        TIRE = 2,
    }

    public enum CustomizableMaterialType
    {
        MATTE = 0,
        GLOSS = 1,
        CHROMIUM = 2,
    }

    public event Action<CustomizablePartType>? OnCustomizedPartChanged;

    public event Action? CurrentVisual3DModelUpdated;

    public event Action<bool>? OnCustomizeAllPartsChanged;

    public IReadOnlyList<Material> DiscMaterials => _discMaterials;

    public IReadOnlyList<Material> BrakeSystemsMaterials => _brakeSystemsMaterials;

    public IReadOnlyList<Material> BrakeSystemMaterials => _brakeSystemsMaterials;

    public Material DefaultDiscMaterial => _defaultDiscMaterial;

    public Material DefaultBrakeSystemMaterial => _defaultBrakeSystemMaterial;

    /// <summary>
    /// The model on the wheels of the part being customised (none for the tyre or before a model was applied),
    /// so that a brake system finishing its load doesn't pass its parts count off as the disc's.
    /// </summary>
    public VisualModelInstance? SelectedVisualModelInstance => CurrentlyCustomizedPart == CustomizablePartType.TIRE ? null : _appliedInstances[(int)CurrentlyCustomizedPart];

    public CustomizablePartType CurrentlyCustomizedPart { get; private set; }

    public bool CustomizeingAllPartsAtOnce => _customizeAllPartsAtOnce;

    public int CurrentMaterialIndex => _currentMaterialIndex;

    public int CurrentDiscSize => _currentDiscSize;

    public int CurrentRimProfileSize => _currentRimProfileSize;

    public WheelDisk? CurrentWheelDisk => _currentWheelDisk;

    public BrakeSystem? CurrentBrakeSystem => _currentBrakeSystem;

    /// <summary>The scene's models manager, set by the scene once both exist.</summary>
    public VisualModelsManager? VisualModelsManager { get; set; }

    /// <summary>
    /// The tyre has no material list, so callers must be ready for null.
    /// </summary>
    public IReadOnlyList<Material>? GetCurrentMaterials(CustomizablePartType type) => type switch
    {
        CustomizablePartType.DISC => _discMaterials,
        CustomizablePartType.BRAKE_SYSTEM => _brakeSystemsMaterials,
        _ => null,
    };

    /// <summary>
    /// Leaves the material index and the all-parts flag as they are, so both carry over to the new
    /// part.
    /// </summary>
    public void ChangeCustomizedPart(CustomizablePartType part)
    {
        CurrentlyCustomizedPart = part;
        OnCustomizedPartChanged?.Invoke(part);
    }

    /// <summary>
    /// Choosing a single slot ends the all-parts mode. Listeners hear of that before the index is
    /// stored, so a handler reading CurrentMaterialIndex still gets the previous one.
    /// </summary>
    public void ChangeCustomizedMaterial(int index)
    {
        _customizeAllPartsAtOnce = false;
        OnCustomizeAllPartsChanged?.Invoke(false);
        _currentMaterialIndex = index;
    }

    public void CustomizeAllPartsAtOnce(bool value)
    {
        _customizeAllPartsAtOnce = value;
        OnCustomizeAllPartsChanged?.Invoke(value);
    }

    /// <summary>
    /// The all-parts mode widens the disc case only; a brake system is coloured one slot at a time.
    /// The tyre has no case, so a colour chosen for it changes nothing.
    /// </summary>
    public void ChangeColor(RgbaColor color)
    {
        switch (CurrentlyCustomizedPart)
        {
            case CustomizablePartType.DISC when _customizeAllPartsAtOnce:
                foreach (var material in _discMaterials)
                {
                    material.Color = color;
                }

                break;
            case CustomizablePartType.DISC:
                SetColorAt(_discMaterials, color);
                break;
            case CustomizablePartType.BRAKE_SYSTEM:
                SetColorAt(_brakeSystemsMaterials, color);
                break;
        }
    }

    public void ChangeMaterialsType(CustomizableMaterialType type)
    {
        if (CurrentlyCustomizedPart == CustomizablePartType.TIRE)
        {
            return;
        }

        var (list, defaultMaterial) = CurrentlyCustomizedPart == CustomizablePartType.DISC
            ? (_discMaterials, _defaultDiscMaterial)
            : (_brakeSystemsMaterials, _defaultBrakeSystemMaterial);
        // GLOSS has no arm of its own and is served by the last one.
        var example = type switch
        {
            CustomizableMaterialType.MATTE => _matteExample,
            CustomizableMaterialType.CHROMIUM => _chromiumExample,
            _ => _glossExample,
        };
        // The default material takes the finish too, because MaterialsFor may place it in a slot
        // beside list materials, where a different finish would show. Colour is left alone.
        foreach (var material in list.Append(defaultMaterial))
        {
            material.Metallic = example.Metallic;
            material.Glossiness = example.Glossiness;
        }
    }

    /// <summary>The size panel's value: the tyre's profile, or the disc's size in inches, the size the panel shows.</summary>
    public void ChangeSize(int newSize)
    {
        // A brake system has no case here: its size comes from the product's Diameter, applied in
        // Dress.
        switch (CurrentlyCustomizedPart)
        {
            case CustomizablePartType.TIRE:
                _currentRimProfileSize = newSize;
                UpdateRimSize();
                break;
            case CustomizablePartType.DISC:
                _currentDiscSize = newSize;
                UpdateWheelsSize();
                break;
        }
    }

    public void UpdateWheelsSize()
    {
        foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
        {
            // The inches become metres: the starting size of 21 gives 0.0254 * 21 = 0.5334.
            wheel.ChangeDiskSize(INCH_TO_METER_MULTIPLIER * _currentDiscSize, WheelView.DiskRimOffset);
        }
    }

    public void UpdateRimSize()
    {
        foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
        {
            // The starting profile of 30 gives 2.55 * 30 / 10 = 7.65.
            wheel.ChangeRimHeight(RIM_PROFILE_TO_MM_MULTIPLAYER * _currentRimProfileSize / 10);
        }
    }

    /// <summary>
    /// Applies the fixed starting size, which suits wheels without a chosen brake system; with one,
    /// Dress sets the size from the product.
    /// </summary>
    public void UpdateBrakeSystemSize()
    {
        foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
        {
            wheel.ChangeBrakeSystemSize(_currentBrakeSystemDiscSize);
        }
    }

    /// <summary>
    /// Dresses the wheels in the current products again. A kind whose latest choice is still loading is left
    /// to that load, which dresses every wheel spawned by then.
    /// </summary>
    public void UpdateMeshes()
    {
        // The current product is usually still in the manager's cache, so this dresses the wheels
        // without a new load; an evicted one is loaded again. The task can be dropped because
        // ChangeMeshAsync handles its own failure.
        if (_currentWheelDisk is not null && !_meshRequestPending[(int)CustomizablePartType.DISC])
        {
            _ = ChangeMeshAsync(_currentWheelDisk);
        }

        if (_currentBrakeSystem is not null && !_meshRequestPending[(int)CustomizablePartType.BRAKE_SYSTEM])
        {
            _ = ChangeMeshAsync(_currentBrakeSystem);
        }
    }

    /// <summary>Starts a mesh change and returns at once; its callers don't await it, so it logs its own failure.</summary>
    public async Task ChangeMeshAsync(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        await Failures.TryAsync($"Changing the wheels to {model.Name}", () => ChangeMesh(model));
    }

    public void RestoreDiscsDefaultColors() => RestoreColors(_discMaterials, _defaultMaterialColors_Discs);

    public void RestoreBrakeSystemsDefaultColors() => RestoreColors(_brakeSystemsMaterials, _defaultMaterialColors_BrakeSystems);

    public void ResetBrakesSystemMeshToDefault()
    {
        foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
        {
            // The default mesh wears the first two list materials, so colours chosen for those
            // entries show on it as well. Take gives fewer when the list is shorter.
            wheel.ChangeBrakeSystemMesh(_defaultBrakeSystemSupportMesh, [.. _brakeSystemsMaterials.Take(2)]);
        }
    }

    public void ResetDiskMeshToDefault()
    {
        foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
        {
            wheel.ChangeDiscMesh(_defaultDiskMesh, [.. _discMaterials.Take(2)]);
        }
    }

    /// <summary>
    /// ChangeMaterialsType works on the current part, so the part is switched for each list in
    /// turn. It is set directly, not through ChangeCustomizedPart, so no listener is called during
    /// teardown. The finish is set to gloss, not to a saved value.
    /// </summary>
    protected override void OnDestroy()
    {
        RestoreDiscsDefaultColors();
        RestoreBrakeSystemsDefaultColors();
        CurrentlyCustomizedPart = CustomizablePartType.DISC;
        ChangeMaterialsType(CustomizableMaterialType.GLOSS);
        CurrentlyCustomizedPart = CustomizablePartType.BRAKE_SYSTEM;
        ChangeMaterialsType(CustomizableMaterialType.GLOSS);
    }

    private async Task ChangeMesh(Model model)
    {
        // The cast lets the switch yield null for a product that is neither disc nor brake system;
        // such a product is ignored, as is a call made before the manager is set.
        var kind = model switch
        {
            WheelDisk => CustomizablePartType.DISC,
            BrakeSystem => CustomizablePartType.BRAKE_SYSTEM,
            _ => (CustomizablePartType?)null,
        };
        if (kind is not { } part || VisualModelsManager is not { } manager)
        {
            return;
        }

        // Each call takes the next number of its kind. If disc A is request 1 and disc B request
        // 2, and B finishes first, B matches 2 and is applied; A later finds 1 against 2 and
        // stops.
        var request = ++_latestMeshRequest[(int)part];
        _meshRequestPending[(int)part] = true;
        VisualModelInstance? instance;
        try
        {
            instance = await manager.GetVisualModel(model);
        }
        finally
        {
            // An overtaken request leaves the flag to the newer one, which may still be loading.
            // The finally block matters: if a failed load left the flag set, UpdateMeshes would
            // skip this kind until another request cleared it.
            if (request == _latestMeshRequest[(int)part])
            {
                _meshRequestPending[(int)part] = false;
            }
        }

        if (request != _latestMeshRequest[(int)part])
        {
            Log.Info($"{model.Name} was loaded after a later choice; the wheels keep the later one");
            return;
        }

        // The scene may have ended during the await. OnDestroy has then already reset the
        // materials, and dressing the wheels now would change them again.
        if (Destroyed)
        {
            return;
        }

        if (instance is null)
        {
            // A wheel spawned while this load ran was left to it; it takes what the older wheels wear.
            if (_appliedInstances[(int)part] is { } applied)
            {
                // Passes the model this instance was loaded for, not the one that failed, so that
                // the current product and the brake diameter match the mesh on the wheels.
                Dress(part, applied.DataModel, applied);
            }

            return;
        }

        // Stored before the event below, so that a listener reading SelectedVisualModelInstance
        // finds the new model.
        _appliedInstances[(int)part] = instance;
        Dress(part, model, instance);
        CurrentVisual3DModelUpdated?.Invoke();
    }

    /// <summary>Puts the instance's mesh and mapped materials (and a brake system's diameter) on every wheel.</summary>
    private void Dress(CustomizablePartType part, Model model, VisualModelInstance instance)
    {
        var (list, defaultMaterial) = part == CustomizablePartType.DISC
            ? (_discMaterials, _defaultDiscMaterial)
            : (_brakeSystemsMaterials, _defaultBrakeSystemMaterial);
        var materials = MaterialsFor(instance, list, defaultMaterial);
        var mesh = instance.Mesh;
        if (part == CustomizablePartType.DISC)
        {
            _currentWheelDisk = (WheelDisk)model;
            // A model without a mesh still becomes the current disc, but the wheels keep the mesh
            // and materials they have.
            if (mesh is not null)
            {
                foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
                {
                    wheel.ChangeDiscMesh(mesh, materials);
                }
            }

            Log.Info($"Parts count {instance.CustomizablePartsCount}");
        }
        else
        {
            var brakeSystem = (BrakeSystem)model;
            _currentBrakeSystem = brakeSystem;
            foreach (var wheel in _wheelSpawnManager.SpawnedWheels)
            {
                if (mesh is not null)
                {
                    wheel.ChangeBrakeSystemMesh(mesh, materials);
                }

                // Stands outside the mesh check, so the diameter applies even when the model has
                // no mesh. A Diameter of 350 becomes 0.35.
                wheel.ChangeBrakeSystemSize(brakeSystem.Diameter * 0.001f);
            }
        }
    }

    /// <summary>
    /// One material a slot: order n takes list entry n, order 0 on a model with a default colour takes the
    /// default material in that colour; an order that names no entry keeps the model's own material.
    /// </summary>
    private static Material[] MaterialsFor(VisualModelInstance instance, Material[] list, Material defaultMaterial)
    {
        var own = instance.FirstRenderer?.SharedMaterials ?? [];
        // Example: orders 2, 0, 7 with three list entries and a default colour give list[1], the
        // default material and the model's own third material.
        var materials = new Material[instance.MaterialsOrder.Length];
        for (var i = 0; i < materials.Length; i++)
        {
            var order = instance.MaterialsOrder[i];
            if (order == 0 && instance.HasDefaultColor)
            {
                // The default material is one shared object for its kind, so this recolours it on
                // every wheel that wears it.
                defaultMaterial.Color = instance.DefaultColor;
                materials[i] = defaultMaterial;
            }
            else if (order >= 1 && order <= list.Length)
            {
                materials[i] = list[order - 1];
            }
            else if (i < own.Length && own[i] is { } kept)
            {
                materials[i] = kept;
            }
            else
            {
                // The last resort when the model has no material in this slot; it keeps nulls out
                // of the array handed to the wheels.
                materials[i] = defaultMaterial;
            }
        }

        return materials;
    }

    /// <summary>
    /// An index outside the list is ignored. It can be left over from a part with more materials:
    /// index 5 on a list of three changes nothing.
    /// </summary>
    private void SetColorAt(Material[] list, RgbaColor color)
    {
        if (_currentMaterialIndex >= 0 && _currentMaterialIndex < list.Length)
        {
            list[_currentMaterialIndex].Color = color;
        }
    }

    private static void RestoreColors(Material[] list, List<RgbaColor> colors)
    {
        for (var i = 0; i < list.Length && i < colors.Count; i++)
        {
            list[i].Color = colors[i];
        }
    }
}
