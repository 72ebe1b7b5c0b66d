/*
 * Checks that the main scene document stacks its view containers by their layer number. The test
 * paints each container in a colour derived from its layer, then goes from the highest layer down,
 * reading the window's centre pixel through CentrePixel and hiding the container it has just
 * checked to uncover the next.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using KorvaltAR.Documents;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using UI;

namespace KorvaltAR.Tests.Navigation;

public sealed class LayerOrderTests
{
    [AvaloniaFact]
    public void A_higher_sorting_layer_draws_above_a_lower_one_in_the_main_scene_document()
    {
        using var scope = new EngineScope();
        var document = new MainSceneDocument();
        var window = new Window { Width = 200, Height = 200, Content = document };
        window.Show();
        try
        {
            // Each container is filled with its own colour; hiding them from the top down uncovers them in layer order.
            var layers = ViewsInitializer.LayerNames.OrderByDescending(l => l.Layer).ToList();
            var colours = new Dictionary<string, Color>();
            foreach (var (name, layer) in layers)
            {
                // Layer 2, for example, gives red 40, green 200 and blue 230.
                var colour = Color.FromRgb((byte)(20 * (int)layer), 200, (byte)(250 - (10 * (int)layer)));
                colours[name] = colour;
                document.Query<Panel>(name)!.Children.Add(new Border { Background = new SolidColorBrush(colour) });
            }

            foreach (var (name, _) in layers)
            {
                Assert.Equal(colours[name], CentrePixel(window));
                document.Query<Panel>(name)!.IsVisible = false;
            }
        }
        finally
        {
            window.Close();
        }
    }

    private static Color CentrePixel(Window window)
    {
        using var frame = window.CaptureRenderedFrame()!;
        using var buffer = frame.Lock();
        var size = frame.PixelSize;
        var pixels = new int[size.Width * size.Height];
        System.Runtime.InteropServices.Marshal.Copy(buffer.Address, pixels, 0, pixels.Length);
        // The row length is in bytes and a pixel takes four: at 200 x 200 with 800 bytes a row the
        // index is 100 * 800 / 4 + 100 = 20100.
        var pixel = pixels[(size.Height / 2 * buffer.RowBytes / 4) + (size.Width / 2)];
        // Red is in the lowest byte for Rgba8888 and in the third otherwise; the byte casts below
        // drop the other bits.
        var (r, b) = buffer.Format == Avalonia.Platform.PixelFormat.Rgba8888 ? (pixel, pixel >> 16) : (pixel >> 16, pixel);
        return Color.FromRgb((byte)r, (byte)(pixel >> 8), (byte)b);
    }
}
