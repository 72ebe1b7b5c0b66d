using Avalonia.Controls;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>A scene's UI document: a tree of named elements shown in the window while the object is enabled.</summary>
public sealed class UIDocument : Component
{
    private readonly Func<Control> _create;
    private Control? _root;

    public UIDocument(Func<Control> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>Documents with a higher order draw above those with a lower one.</summary>
    public int SortingOrder { get; init; }

    /// <summary>The document's root element, made when first asked for.</summary>
    public Control RootVisualElement => _root ??= _create();

    protected override void OnEnable() => UIHost.Attach(this);

    protected override void OnDisable() => UIHost.Detach(this);
}
