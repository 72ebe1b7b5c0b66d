using Engine.UI;
using MainScene.DataSets;

namespace AR.Initializers;

/// <summary>What the AR scene hands its start-up: the document and the tutorial's animations.</summary>
/// <remarks>The wheel customizer, the spawn manager, the models manager and the model list's row template join here.</remarks>
public sealed class ViewsInitializerData
{
    public required UIDocument UIDocument { get; init; }

    public required SequentialAnimationSO LoaderAnimationSO { get; init; }

    public required SequentialAnimationSO SurfaceScanningAnimationSO { get; init; }
}
