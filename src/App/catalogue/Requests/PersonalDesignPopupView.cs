using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The personal-design request form's elements: the shared ones, the comment and the upload button.</summary>
public sealed class PersonalDesignPopupView : RequestPopupView
{
    public PersonalDesignPopupView(UIDocument document)
        : base(document)
    {
    }

    public TextField? CommentField { get; private set; }

    public Button? UploadButton { get; private set; }

    /// <summary>The upload button's first label: "Upload a file", then the chosen file's name.</summary>
    public TextBlock? UploadLabel { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        MapSharedFields(document, "PersonalDesignView");
        CommentField = Root.MapFieldToUI<TextField>("Comment");
        UploadButton = Root.MapFieldToUI<Button>("UploadButton");
        UploadLabel = UploadButton is null ? null : UploadButton.MapFieldToUI<TextBlock>(null);
    }
}
