using Engine.UI;

namespace MainScene.DataSets;

/// <summary>A built-in set of UI templates looked up by name.</summary>
public sealed class UxmlTemplatesSO
{
    private readonly List<VisualTreeAsset> _templates;

    public UxmlTemplatesSO(IEnumerable<VisualTreeAsset> templates) => _templates = [.. templates];

    public IReadOnlyList<VisualTreeAsset> Templates => _templates;

    /// <summary>The first template whose name equals <paramref name="name"/> (ordinal), or none.</summary>
    public VisualTreeAsset? GetTemplate(string name) =>
        _templates.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
}
