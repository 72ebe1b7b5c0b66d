using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.LogicalTree;
using KorvaltAR.Documents;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.UI;

/// <summary>
/// Every screen and popup of both scenes, hidden ones too, draws its shadows from pictures: the first of them that
/// a run shows would otherwise hold its frame back while software GL compiles the blur.
/// </summary>
public sealed class SceneDocumentShadowTests
{
    [AvaloniaTheory]
    [InlineData(typeof(MainSceneDocument))]
    [InlineData(typeof(ARSceneDocument))]
    public void No_element_of_a_scene_document_has_a_shadow_for_the_GPU_to_blur(Type document)
    {
        var root = (Control)Activator.CreateInstance(document)!;
        var window = TestWindow.Show(root, 1280, 720);

        Assert.Empty(GpuBlur.Blurring(root.GetLogicalDescendants().OfType<Control>()));
        window.Close();
    }
}
