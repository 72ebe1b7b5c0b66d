using Engine.UI;
using MainScene.DataSets;

namespace AR.Initializers;

/// <summary>What the AR scene hands its start-up: the document, the model list's row template, the tutorial's animations and the wheel components.</summary>
public sealed class ViewsInitializerData
{
    public required UIDocument UIDocument { get; init; }

    public VisualTreeAsset? ARItemTemplate { get; init; }

    public required SequentialAnimationSO LoaderAnimationSO { get; init; }

    public required SequentialAnimationSO SurfaceScanningAnimationSO { get; init; }

    public WheelCustomizer? WheelCustomizer { get; init; }

    public WheelSpawnManager? WheelSpawnManager { get; init; }

    public VisualModelsManager? VisualModelsManager { get; init; }
}
