using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the outer box shadow of its content (its child) from a picture made on the CPU, as a <see cref="Border"/>
/// of the content's size, this corner radius and this border thickness draws it; the border itself, the background
/// and the layout stay the content's. A shadow that the GPU blurs costs the first frame that shows it a blur shader,
/// which software GL takes half a second to compile; a picture costs none. The picture is made again when the
/// content's size, the scaling or the shadow changes.
/// </summary>
public sealed class PictureShadow : Decorator, ICustomHitTest
{
    public static readonly StyledProperty<BoxShadows> BoxShadowProperty = Border.BoxShadowProperty.AddOwner<PictureShadow>();

    public static readonly StyledProperty<CornerRadius> CornerRadiusProperty = Border.CornerRadiusProperty.AddOwner<PictureShadow>();

    public static readonly StyledProperty<Thickness> BorderThicknessProperty = Border.BorderThicknessProperty.AddOwner<PictureShadow>();

    private RenderTargetBitmap? _picture;
    private (Size Size, double Scaling, BoxShadows Shadow, CornerRadius Radius, Thickness Border) _pictured;
    private Rect? _contentBounds;

    static PictureShadow() => AffectsRender<PictureShadow>(BoxShadowProperty, CornerRadiusProperty, BorderThicknessProperty);

    public BoxShadows BoxShadow
    {
        get => GetValue(BoxShadowProperty);
        set => SetValue(BoxShadowProperty, value);
    }

    public CornerRadius CornerRadius
    {
        get => GetValue(CornerRadiusProperty);
        set => SetValue(CornerRadiusProperty, value);
    }

    /// <summary>The content's border line, of one thickness on every side.</summary>
    public Thickness BorderThickness
    {
        get => GetValue(BorderThicknessProperty);
        set => SetValue(BorderThicknessProperty, value);
    }

    // A shadow takes no pointer, as a border's doesn't: what lies under it does; the content takes its own.
    public bool HitTest(Point point) => false;

    public override void Render(DrawingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var content = Child is { IsVisible: true } child ? child.Bounds : default;
        if (BoxShadow.Count == 0 || content.Width <= 0 || content.Height <= 0)
        {
            return;
        }

        var reach = Reach(BoxShadow);
        var scaling = TopLevel.GetTopLevel(this)?.RenderScaling ?? 1;
        var wanted = (content.Size, scaling, BoxShadow, CornerRadius, BorderThickness);
        if (_picture is null || _pictured != wanted)
        {
            _picture?.Dispose();
            _picture = Picture(content.Size, reach, scaling);
            _pictured = wanted;
        }

        // At the picture's own size: a content of a fraction of a pixel more is not stretched over it.
        context.DrawImage(_picture, new Rect(_picture.Size), new Rect(content.X - reach.Left, content.Y - reach.Top, _picture.Size.Width, _picture.Size.Height));
    }

    // The content may move or change its size inside a decorator that keeps its own.
    protected override Size ArrangeOverride(Size finalSize)
    {
        var arranged = base.ArrangeOverride(finalSize);
        if (Child?.Bounds != _contentBounds)
        {
            _contentBounds = Child?.Bounds;
            InvalidateVisual();
        }

        return arranged;
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        _picture?.Dispose();
        _picture = null;
        base.OnDetachedFromVisualTree(e);
    }

    // How far past the content the shadows reach on each side; a pixel more so that no blurred edge is cut.
    private static Thickness Reach(BoxShadows shadows)
    {
        double left = 0, top = 0, right = 0, bottom = 0;
        foreach (var shadow in shadows)
        {
            if (shadow.IsInset)
            {
                continue;
            }

            var spread = Math.Max(0, shadow.Blur + shadow.Spread);
            left = Math.Max(left, spread - shadow.OffsetX);
            right = Math.Max(right, spread + shadow.OffsetX);
            top = Math.Max(top, spread - shadow.OffsetY);
            bottom = Math.Max(bottom, spread + shadow.OffsetY);
        }

        return new Thickness(Math.Ceiling(left) + 1, Math.Ceiling(top) + 1, Math.Ceiling(right) + 1, Math.Ceiling(bottom) + 1);
    }

    // A render target bitmap draws on the CPU, whatever the window's renderer.
    private RenderTargetBitmap Picture(Size content, Thickness reach, double scaling)
    {
        var area = new Rect(content).Inflate(reach);
        var pixels = new PixelSize(Math.Max(1, (int)Math.Ceiling(area.Width * scaling)), Math.Max(1, (int)Math.Ceiling(area.Height * scaling)));
        var picture = new RenderTargetBitmap(pixels, new Vector(96 * scaling, 96 * scaling));
        using (var context = picture.CreateDrawingContext())
        {
            // A border of one thickness casts the shadow of the line through its middle, as a Border draws it.
            var box = new Rect(new Point(reach.Left, reach.Top), content).Deflate(BorderThickness.Top / 2);
            context.DrawRectangle(null, null, new RoundedRect(box, CornerRadius), BoxShadow);
        }

        return picture;
    }
}
