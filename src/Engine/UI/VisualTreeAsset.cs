using Avalonia.Controls;

namespace Engine.UI;

/// <summary>A named UI template that can be instantiated any number of times.</summary>
public sealed class VisualTreeAsset
{
    private readonly Func<Control> _create;

    public VisualTreeAsset(string name, Func<Control> create)
    {
        Name = name;
        _create = create ?? throw new ArgumentNullException(nameof(create));
    }

    public string Name { get; }

    /// <summary>A new instance of the template's element tree.</summary>
    public Control Instantiate() => _create();

    public override string ToString() => Name;
}
