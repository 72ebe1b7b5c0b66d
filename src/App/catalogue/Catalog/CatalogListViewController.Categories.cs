using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The category selector's slide, the drag that moves it and the swipes that change category.</summary>
public partial class CatalogListViewController
{
    private const float SelectorAnimationDuration = 0.3f;
    private const float MinSwipeLength = 30;

    /// <summary>The layout's width in units on the phone the layout was drawn for.</summary>
    private const float DesignWidth = 390;

    private Tweener? _selectorLeftTween;
    private Tweener? _selectorWidthTween;

    /// <summary>Slides the selector under the current category's radio.</summary>
    public void MoveSelectorToCategory()
    {
        var view = _catalogListView;
        if (view.Root is not { } root || !root.IsDisplayed() || view.CategorySelector is not { } selector
            || view.RimsButton is not { } first || view.BrakeSystemsButton is not { } second)
        {
            return;
        }

        var w1 = (float)first.GetResolvedWidth();
        var w2 = (float)second.GetResolvedWidth();
        var m1 = (float)first.Margin.Right;
        (float Left, Radio? Radio) target = _currentCategory switch
        {
            CatalogCategory.DISK => (0, first),
            CatalogCategory.BRAKE_SYSTEM => (w1 + m1, second),
            CatalogCategory.PERSONAL_DESIGN => (w1 + m1 + w2 + m1, view.PersonalDesignButton),
            _ => (0, null),
        };
        if (target.Radio is null)
        {
            return;
        }

        // A new slide replaces one still running, so the two never pull the selector apart.
        _selectorLeftTween?.Kill();
        _selectorWidthTween?.Kill();
        _selectorLeftTween = UIAnimation.AnimateLeft(selector, target.Left, SelectorAnimationDuration, Ease.InOutCirc);
        _selectorWidthTween = UIAnimation.AnimateWidth(selector, (float)target.Radio.GetResolvedWidth(), SelectorAnimationDuration, Ease.OutExpo);
    }

    /// <summary>The drag: the selector follows the finger's horizontal movement (screen pixels), against it.</summary>
    public void MoveCategorySelector(Vector2 delta)
    {
        var k = ScreenPixelsPerUnit();
        if (Math.Abs(delta.Y / k) > Math.Abs(delta.X / k) || _catalogListView.CategorySelector is not { } selector)
        {
            return;
        }

        _selectorLeftTween?.Kill();
        selector.SetInline(ElementStyle.Side.Left, selector.GetResolvedLeft() - (delta.X / k));
    }

    /// <summary>The end of a swipe: its whole movement in screen pixels.</summary>
    public void SwipeCategory(Vector2 delta)
    {
        if (Math.Abs(delta.Y) > Math.Abs(delta.X) || delta.Length() < MinSwipeLength)
        {
            MoveSelectorToCategory();
        }
        else if (delta.X > 0)
        {
            MovePreviousCategory();
        }
        else
        {
            MoveNextCategory();
        }
    }

    public void MovePreviousCategory()
    {
        if (!_authorizedUser)
        {
            OpenCategory(_currentCategory == CatalogCategory.DISK ? CatalogCategory.BRAKE_SYSTEM : CatalogCategory.DISK);
            return;
        }

        _currentCategory = _currentCategory == CatalogCategory.DISK ? CatalogCategory.PERSONAL_DESIGN : _currentCategory - 1;
        OpenCategory(_currentCategory);
    }

    public void MoveNextCategory()
    {
        if (!_authorizedUser)
        {
            OpenCategory(_currentCategory == CatalogCategory.DISK ? CatalogCategory.BRAKE_SYSTEM : CatalogCategory.DISK);
            return;
        }

        _currentCategory = _currentCategory == CatalogCategory.PERSONAL_DESIGN ? CatalogCategory.DISK : _currentCategory + 1;
        OpenCategory(_currentCategory);
    }

    public void OpenCategory(CatalogCategory category)
    {
        var view = _catalogListView;
        var radio = category switch
        {
            CatalogCategory.DISK => view.RimsButton,
            CatalogCategory.BRAKE_SYSTEM => view.BrakeSystemsButton,
            CatalogCategory.PERSONAL_DESIGN => view.PersonalDesignButton,
            _ => null,
        };
        SelectRadio(radio);
        view.Root?.Focus();
    }

    /// <summary>Switches the category a moment later, after the catalogue that a tab tap opens has placed its selector.</summary>
    public async void SetCategory(CatalogCategory category)
    {
        await Clock.Delay(20);
        _currentCategory = category;
        OpenCategory(category);
    }

    // Screen pixels per layout unit. The phone's layout is 390 units wide; here the units are those of the
    // document as laid out, so a drag moves the selector as far as the finger at every window size.
    private float ScreenPixelsPerUnit()
    {
        var width = (float)_document.RootVisualElement.Bounds.Width;
        return Screen.Width / (width > 0 ? width : DesignWidth);
    }
}
