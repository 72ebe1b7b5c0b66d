namespace Views;

public interface ILanguageSelectView : IPopupView
{
    /// <summary>Opens the choice; <paramref name="onLanguageSelected"/> receives the chosen language's display name.</summary>
    void Open(Action<string> onLanguageSelected);
}
