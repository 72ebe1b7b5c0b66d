using Avalonia.Controls;
using Engine.Tweening;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The slide of a panel in from, or out past, one edge of the screen; one slide runs at a time.</summary>
public sealed class PanelSlide
{
    private readonly Control? _root;
    private readonly ElementStyle.Side _side;
    private readonly Ease _animationEase = Ease.Flash;
    private readonly float _animationDuration = 0.4f;
    private Tweener? _animation;

    public PanelSlide(Control? root, ElementStyle.Side side)
    {
        _root = root;
        _side = side;
    }

    public bool IsRunning => _animation?.IsActive() == true;

    /// <summary>Stops a running slide where it stands and slides the edge offset from there to <paramref name="offset"/>.</summary>
    public void To(float offset)
    {
        _animation?.Kill();
        if (_root is not { } root)
        {
            return;
        }

        // The Flash curve flashes towards the target and ends short of it; a finished slide stands at its target.
        _animation = AnimateUI.AnimateHorizontalPosition(root, offset, _animationDuration, _side == ElementStyle.Side.Right, false, LoopType.Restart, _animationEase)
            .OnComplete(() => root.SetInline(_side, offset));
    }

    /// <summary>The open/close button: nothing while a slide runs, else the opposite of <paramref name="state"/>.</summary>
    public void Toggle(PanelState state, Action open, Action close)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(close);
        if (IsRunning)
        {
            return;
        }

        if (state == PanelState.CLOSED)
        {
            open();
        }
        else
        {
            close();
        }
    }
}
