using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using MainScene.DataSets;

namespace Views;

/// <summary>The carousels' dots: one per picture from the template "ImageDot"; the current one is "dot-selected".</summary>
public static class ImageDots
{
    public const string TEMPLATE_NAME = "ImageDot";

    public const string SELECTED_CLASS_NAME = "dot-selected";

    /// <summary>The dot template of <paramref name="templates"/>; logs "Can't find template" when it has none.</summary>
    public static VisualTreeAsset? GetTemplate(UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var template = templates.GetTemplate(TEMPLATE_NAME);
        if (template is null)
        {
            Log.Error("Can't find template");
        }

        return template;
    }

    /// <summary>Makes <paramref name="count"/> dots in <paramref name="container"/> and adds them to <paramref name="dots"/>.</summary>
    public static void Add(Panel? container, VisualTreeAsset? template, int count, List<Control> dots)
    {
        ArgumentNullException.ThrowIfNull(dots);
        if (container is null || template is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var dot = template.Instantiate();
            container.Children.Add(dot);
            dots.Add(dot);
        }
    }

    public static void SetSelected(List<Control> dots, int index, bool selected)
    {
        ArgumentNullException.ThrowIfNull(dots);
        if (index >= 0 && index < dots.Count)
        {
            dots[index].Classes.Set(SELECTED_CLASS_NAME, selected);
        }
    }
}
