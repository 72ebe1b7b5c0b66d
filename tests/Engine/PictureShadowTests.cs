/*
 * Compares the shadow that PictureShadow draws with the one an Avalonia Border draws for the same
 * BoxShadow, pixel by pixel, and checks that the shadow takes no pointer input. The drawing test
 * puts the two variants in windows of their own, built by the same helpers, so the shadow is the
 * only thing that can differ. Each window is captured, and the helpers at the end turn the bitmaps
 * into raw bytes and reduce them to one largest difference.
 */
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Engine.UI;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class PictureShadowTests
{
    // Each case is drawn at its size and again after the content grew. A card with a border line is see-through,
    // as the AR scene's cards over the camera picture are.
    [AvaloniaTheory]
    [InlineData("0 12 36 0 #260B1220", 18, 0, 300, 200)]
    [InlineData("-6 -4 10 3 #80000000", 0, 0, 120, 80)]
    [InlineData("0 2 4 0 #40000000, 8 12 24 -2 #400B1220", 8, 0, 160, 260)]
    [InlineData("0 10 30 0 #66000000", 16, 1, 280, 120)]
    [InlineData("0 10 30 0 #66000000", 6, 4, 200, 90)]
    public void A_picture_shadow_draws_the_shadow_a_border_with_that_box_shadow_draws(string shadow, double radius, double line, double width, double height)
    {
        var shadows = BoxShadows.Parse(shadow);
        var border = Card(width, height, radius, line);
        border.BoxShadow = shadows;
        var content = Card(width, height, radius, line);
        var pictured = new PictureShadow { BoxShadow = shadows, CornerRadius = new CornerRadius(radius), BorderThickness = new Thickness(line), Child = content };
        var borderWindow = Window(border);
        var picturedWindow = Window(pictured);

        // The second pass resizes cards already on screen, so a shadow picture kept from the first
        // size would show up here. A 300 x 200 card becomes 340 x 220.
        foreach (var grow in new[] { 0, 40 })
        {
            border.Width = content.Width = width + grow;
            border.Height = content.Height = height + (grow / 2);
            using var expected = RenderedFrame.Capture(borderWindow);
            using var drawn = RenderedFrame.Capture(picturedWindow);
            // A difference of up to 2 out of 255 in a byte passes, which leaves room for rounding
            // in the blur.
            Assert.True(LargestDifference(expected, drawn) <= 2, $"the shadows differ by {LargestDifference(expected, drawn)} at {border.Width}x{border.Height}");
        }

        borderWindow.Close();
        picturedWindow.Close();
    }

    // As a border's shadow: over the AR scene's camera picture a press beside a card places a wheel.
    [AvaloniaFact]
    public void The_shadow_takes_no_pointer_what_lies_under_it_does_and_the_content_its_own()
    {
        var under = new Border { Background = Brushes.Gray };
        var card = Card(200, 100, 12, 0);
        card.HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Center;
        card.VerticalAlignment = Avalonia.Layout.VerticalAlignment.Center;
        var window = TestWindow.Show(new Grid { Children = { under, new PictureShadow { BoxShadow = BoxShadows.Parse("0 12 36 0 #80000000"), Child = card } } });

        Assert.Same(card, window.InputHitTest(new Point(320, 240)));
        // With the card centred on (320, 240), its 200 x 100 area ends at y 290 and starts at x
        // 220. This point is 15 below it and the next one 20 to its left, both within reach of a
        // 36 blur.
        Assert.Same(under, window.InputHitTest(new Point(320, 305)));
        Assert.Same(under, window.InputHitTest(new Point(200, 240)));
        window.Close();
    }

    /// <summary>
    /// Without a line the card is opaque white and hides whatever is drawn beneath it. With one,
    /// the background's CC alpha lets a shadow drawn under the card show through.
    /// </summary>
    private static Border Card(double width, double height, double radius, double line) => line == 0
        ? new() { Width = width, Height = height, CornerRadius = new CornerRadius(radius), Background = Brushes.White }
        : new()
        {
            Width = width, Height = height, CornerRadius = new CornerRadius(radius), Background = new SolidColorBrush(Color.Parse("#CC10161F")),
            BorderBrush = new SolidColorBrush(Color.Parse("#33FFFFFF")), BorderThickness = new Thickness(line),
        };

    /// <summary>
    /// 480 x 400 holds the largest grown cards, 340 wide and 280 high, with room for the shadow
    /// around them.
    /// </summary>
    private static Window Window(Control content) =>
        TestWindow.Show(new Border { Background = new SolidColorBrush(Color.Parse("#EEF1F5")), Child = content }, 480, 400);

    private static int LargestDifference(WriteableBitmap a, WriteableBitmap b)
    {
        var (first, second) = (Pixels(a), Pixels(b));
        var largest = 0;
        for (var i = 0; i < first.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(first[i] - second[i]));
        }

        return largest;
    }

    private static byte[] Pixels(WriteableBitmap bitmap)
    {
        using var buffer = bitmap.Lock();
        // RowBytes may include padding after the visible pixels, so the size comes from it and not
        // from the width.
        var pixels = new byte[buffer.RowBytes * buffer.Size.Height];
        Marshal.Copy(buffer.Address, pixels, 0, pixels.Length);
        return pixels;
    }
}
