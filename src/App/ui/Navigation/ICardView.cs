using Models.MainModels;

namespace Views;

/// <summary>A screen opened with a product.</summary>
public interface ICardView : IView
{
    void Open(Model model);

    /// <summary>The product class the card is made for.</summary>
    Type GetModelType();
}
