using Avalonia.Media.Imaging;
using Backend;
using Engine.UI;
using MainScene.DataSets;
using UI;

namespace MainScene.Initializers;

/// <summary>What the main scene hands its screen builder: the document, data sets and templates.</summary>
public sealed class ViewsInitializerData
{
    public required UIDocument UIDocument { get; init; }

    /// <summary>The scene's update cycle, handed to the login and registration screens.</summary>
    public DataUpdateManager? DataUpdateManager { get; init; }

    public SwipeInputManager? SwipeInputManager { get; init; }

    public required InstructionSO InstructionSO { get; init; }

    public required UxmlTemplatesSO CatalogTemplates { get; init; }

    public required UxmlTemplatesSO CardTemplates { get; init; }

    public required UxmlTemplatesSO LanguageSelectPopupTemplates { get; init; }

    public required UxmlTemplatesSO InstructionTemplates { get; init; }

    public required UxmlTemplatesSO CompanyInfoTemplates { get; init; }

    public List<Bitmap> AboutCompanyImages { get; init; } = [];
}
