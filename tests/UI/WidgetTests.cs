/*
 * Covers the loading spinner, the image element with its late or repeated pictures, and the
 * container that keeps clear of a notch. Spinner angles are read after moving the scope's clock by
 * hand. The image tests pass PictureSource.Load as the loader, which only queues a request, so the
 * test picks when and in which order Answer delivers the pictures. The safe area is set through
 * static Screen members, so that test resets it in a finally block.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;
using KorvaltAR.Tests.Support;
using UI;
using Screen = Engine.Graphics.Screen;
using Image = Models.Structs.Image;

namespace KorvaltAR.Tests.UI;

public sealed class WidgetTests
{
    [AvaloniaFact]
    public void The_spinner_turns_360_degrees_every_one_and_a_half_seconds_starting_slowly_and_stops_at_rest()
    {
        using var scope = new EngineScope();
        var (spinner, icon) = Spinner();
        var loader = new Loader(spinner);

        loader.SetActive(true);
        Assert.True(spinner.IsVisible);
        scope.Frames(1, TimeSpan.Zero);
        var angles = new List<float>();
        // Each step is half of a 1.5 second turn, so the samples fall in turn on the middle and
        // the end of a turn.
        foreach (var seconds in new[] { 0.75, 0.75, 0.75, 0.75 })
        {
            scope.Time.Advance(TimeSpan.FromSeconds(seconds));
            scope.Frames(1, TimeSpan.Zero);
            angles.Add(EulerAngles.FromQuaternion(icon.GetRotation()).Z);
        }

        // Exponential ease-in: half the time of a turn covers 2^-5 of it, 11.25 degrees; every turn starts at 0.
        Assert.Equal([11.25f, 0f, 11.25f, 0f], angles.Select(a => MathF.Round(a, 2)));

        // Starts the animation again while it is already turning, so the stop below has to end
        // everything both calls set going.
        loader.Animate(true);
        loader.SetActive(false);
        Assert.False(spinner.IsVisible);
        // A turn still running would show here: 0.6 of 1.5 seconds is 0.4 of the way, and the ease
        // gives 2^-6 of 360, about 5.6 degrees instead of 0.
        scope.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(0f, EulerAngles.FromQuaternion(icon.GetRotation()).Z);
    }

    [AvaloniaFact]
    public void A_spinner_without_its_icon_shows_without_turning()
    {
        using var scope = new EngineScope();
        // Has no child at all, so the loader finds no icon; it must still show the panel and log
        // no error.
        var spinner = new Panel();
        var loader = new Loader(spinner);

        loader.SetActive(true);
        scope.Frames(3);

        Assert.True(spinner.IsVisible);
        Assert.Empty(scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_quick_updates_keep_only_the_second_products_picture_whatever_order_the_pictures_arrive_in(bool lateFirst)
    {
        using var scope = new EngineScope();
        var (spinner, _) = Spinner();
        var picture = new Border();
        var source = new PictureSource();
        var element = new ImageElement(spinner, picture, hasDefaultImage: false, source.Load);
        var first = new Image("https://shop.example/a.jpg");
        var second = new Image("https://shop.example/b.jpg");

        element.UpdateImage(first);
        element.UpdateImage(second);
        if (lateFirst)
        {
            // The newer picture arrives first, so the answer for the older one comes when its
            // product is no longer wanted and must be dropped.
            source.Answer(second);
            source.Answer(first);
        }
        else
        {
            source.Answer(first);
            // The outdated answer changes nothing: no picture is set, and the spinner stays
            // because the wanted one is still on its way.
            Assert.Null(picture.GetBackgroundImage());
            Assert.True(spinner.IsVisible);
            source.Answer(second);
        }

        Assert.Same(source.Pictures[second], picture.GetBackgroundImage());
        Assert.False(spinner.IsVisible);
    }

    [AvaloniaFact]
    public void The_shown_picture_is_not_asked_for_again_unless_the_element_has_a_default()
    {
        using var scope = new EngineScope();
        var product = new Image("https://shop.example/a.jpg");
        var plainSource = new PictureSource();
        var plain = new ImageElement(Spinner().Root, new Border(), hasDefaultImage: false, plainSource.Load);
        plain.UpdateImage(product);
        plainSource.Answer(product);
        plain.UpdateImage(product);
        // The second update names the picture already shown, so the loader is not called again.
        Assert.Equal(1, plainSource.Requests);

        var withDefault = new Border();
        withDefault.SetBackgroundImage(PictureSource.MakePicture());
        var defaultSource = new PictureSource();
        var (spinner, _) = Spinner();
        var element = new ImageElement(spinner, withDefault, hasDefaultImage: true, defaultSource.Load);
        element.UpdateImage(product);
        defaultSource.Answer(product);
        element.UpdateImage(product);
        // With a default picture the same repeated update does call the loader, and the spinner
        // shows until that second request is answered.
        Assert.Equal(2, defaultSource.Requests);
        Assert.True(spinner.IsVisible);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_picture_of_the_product_before_doesnt_replace_the_default_of_one_without_pictures(bool hasDefault)
    {
        using var scope = new EngineScope();
        var defaultPicture = hasDefault ? PictureSource.MakePicture() : null;
        var picture = new Border();
        picture.SetBackgroundImage(defaultPicture);
        var source = new PictureSource();
        var element = new ImageElement(Spinner().Root, picture, hasDefault, source.Load);
        var before = new Image("https://shop.example/before.jpg");

        // A recycled row: the product before asked for its picture, the next product has none.
        element.UpdateImage(before);
        // Gives up the pending request as well as showing the default; otherwise the answer that
        // follows would put the previous product's picture in this row.
        element.ShowDefaultImage();
        source.Answer(before);

        // Without a default both sides are null, so the row has to stay empty.
        Assert.Same(defaultPicture, picture.GetBackgroundImage());
    }

    [AvaloniaFact]
    public void The_default_picture_comes_back_and_a_missing_default_is_logged()
    {
        using var scope = new EngineScope();
        var defaultPicture = PictureSource.MakePicture();
        var withDefault = new Border();
        withDefault.SetBackgroundImage(defaultPicture);
        var (spinner, _) = Spinner();
        var source = new PictureSource();
        var element = new ImageElement(spinner, withDefault, hasDefaultImage: true, source.Load);
        element.UpdateImage(new Image("https://shop.example/a.jpg"));
        source.Answer(new Image("https://shop.example/a.jpg"));

        element.ShowDefaultImage();
        Assert.Same(defaultPicture, withDefault.GetBackgroundImage());
        Assert.False(spinner.IsVisible);

        // Constructing the element is enough to log the error: it is told there is a default, but
        // the Border has no background to take it from.
        _ = new ImageElement(Spinner().Root, new Border(), hasDefaultImage: true, source.Load);
        Assert.Equal(["Image is null"], scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void The_safe_area_container_keeps_its_content_below_a_notch()
    {
        using var scope = new EngineScope();
        Screen.SetSize(640, 480);
        // 440 of 480 units from y = 0 leave 40 over. The margin expected below is at the top, so y
        // counts upwards from the bottom edge of the screen.
        Screen.SafeArea = new Rect(0, 0, 640, 440);
        try
        {
            var safeArea = new SafeAreaManager();
            var window = TestWindow.Show(safeArea, 640, 480);

            Assert.Equal(new Thickness(0, 40, 0, 0), safeArea.Margin);
            Assert.Equal(440, safeArea.Bounds.Height);

            // Never placed in a window, so applying the safe area must leave its own margin of 3
            // alone.
            var detached = new SafeAreaManager { Margin = new Thickness(3) };
            detached.ApplySafeArea();
            Assert.Equal(new Thickness(3), detached.Margin);
            window.Close();
        }
        finally
        {
            Screen.ResetSafeArea();
        }
    }

    /// <summary>
    /// The root starts hidden, so a visible one proves that the code under test showed it. Loader
    /// receives only the root and has to find the icon inside it.
    /// </summary>
    private static (Panel Root, Panel Icon) Spinner()
    {
        var icon = new Panel { Name = "LoaderCircles", Width = 20, Height = 20 };
        return (new Panel { IsVisible = false, Children = { icon } }, icon);
    }

    /// <summary>Stands in for the image manager: it keeps every request and answers when the test says.</summary>
    private sealed class PictureSource
    {
        private readonly List<(Image Image, Action<Image, Bitmap?> Callback)> _pending = [];

        public Dictionary<Image, Bitmap> Pictures { get; } = [];

        public int Requests { get; private set; }

        public static Bitmap MakePicture() => new WriteableBitmap(new PixelSize(4, 4), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Premul);

        /// <summary>
        /// Returns a completed task without calling back, so a finished task does not mean that the
        /// picture has arrived; only Answer delivers it.
        /// </summary>
        public Task Load(Image image, Action<Image, Bitmap?> callback)
        {
            Requests++;
            _pending.Add((image, callback));
            return Task.CompletedTask;
        }

        public void Answer(Image image)
        {
            // Makes one picture per image at its first answer and reuses it, so a test can compare
            // the shown picture with Pictures by reference.
            var picture = Pictures.TryGetValue(image, out var known) ? known : Pictures[image] = MakePicture();
            // Loops over a copy, because the body removes entries and a callback may queue a new
            // request; changing the list while enumerating it would throw.
            foreach (var request in _pending.Where(p => p.Image == image).ToList())
            {
                // Removed before the callback runs, so a request is answered once even if the
                // callback leads back here.
                _pending.Remove(request);
                request.Callback(image, picture);
            }
        }
    }
}
