using System.Numerics;
using Avalonia.Controls;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>A spinner over an element of the UI document: shown and turning, or hidden and still.</summary>
public class Loader
{
    /// <summary>The icon's rotation at rest.</summary>
    public static readonly Vector3 DEFAULT_ROTATION = Vector3.Zero;

    private readonly Control? _loaderView;
    private readonly Control? _icon;
    private Tweener? _tweener;

    public Loader(Control? loaderView)
    {
        _loaderView = loaderView;
        _icon = loaderView?.Query<Control>("LoaderCircles");
    }

    public void SetActive(bool value)
    {
        Animate(value);
        _loaderView.SetActive(value);
    }

    /// <summary>Starts the icon's endless turn unless it is turning, or stops it at once and puts it back to rest.</summary>
    public void Animate(bool animate)
    {
        if (_icon is null)
        {
            return;
        }

        if (animate)
        {
            if (_tweener is null || !_tweener.IsActive())
            {
                _tweener = AnimateUI.AnimateRotation(_icon, 360, LoopType.Incremental, Ease.InExpo, 1.5f);
            }

            return;
        }

        _tweener?.Kill();
        _tweener = null;
        _icon.SetRotation(EulerAngles.ToQuaternion(DEFAULT_ROTATION));
    }
}
