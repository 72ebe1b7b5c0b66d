using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Popups;

/// <summary>The layout of the personal-design request: contact fields, a comment, the file, Send and its spinner.</summary>
public partial class PersonalDesignPopupLayout : UserControl
{
    public PersonalDesignPopupLayout()
    {
        AvaloniaXamlLoader.Load(this);

        // The generated field of an element named "Name" would hide the control's own Name, so the name field
        // gets its name here, before the form is styled.
        this.FindControl<Engine.UI.TextField>("NameInput")!.Name = "Name";
    }
}
