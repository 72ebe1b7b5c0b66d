using Engine.UI;
using MainScene.DataSets;

namespace AR.Initializers;

/// <summary>What the AR scene hands its start-up: the document, the tutorial's animations and the wheel components.</summary>
/// <remarks>The model list's row template joins here.</remarks>
public sealed class ViewsInitializerData
{
    public required UIDocument UIDocument { get; init; }

    public required SequentialAnimationSO LoaderAnimationSO { get; init; }

    public required SequentialAnimationSO SurfaceScanningAnimationSO { get; init; }

    public WheelCustomizer? WheelCustomizer { get; init; }

    public WheelSpawnManager? WheelSpawnManager { get; init; }

    public VisualModelsManager? VisualModelsManager { get; init; }
}
