/*
 * Runs the photo controller in a headless scene, checking the file it writes, the interface it
 * hides and the message it fades. A photo goes through stages that end at different moments: the
 * interface hides and the shutter shows, IsTakingScreenshot drops, the file is saved, then the
 * interface and the message appear. The tests therefore wait with RunUntil for the stage they need
 * before asserting. The static properties look up the current scene at each use, so a test must
 * create its ARSceneRig before touching them.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Languages;
using Views;

namespace KorvaltAR.Tests.AR;

public sealed class PhotoTests
{
    private static PhotoViewController Photo => ARSceneRig.Initializer.BottomButtonsPanel!.Photo;

    /// <summary>
    /// Worked out at each use, so it follows the pictures directory in force at that moment; the
    /// folder itself need not exist yet.
    /// </summary>
    private static string Album => Path.Combine(AppPaths.PicturesDirectory, PhotoViewController.ALBUM_NAME);

    private static TextBlock Label => ARSceneRig.Element<TextBlock>("PhotoLabel");

    /// <summary>
    /// The parts run hour, minute, second, day, month, year: 9:05:07 on 3 April gives
    /// 9x5x7x3x4x2024. The +3 offset shows that the value's own clock time is used, since a
    /// conversion to UTC would turn 23:59:59 into 20:59:59.
    /// </summary>
    [Theory]
    [InlineData(2024, 12, 31, 23, 59, 59, "Photo23x59x59x31x12x2024.png")]
    [InlineData(2025, 1, 1, 0, 0, 0, "Photo0x0x0x1x1x2025.png")]
    [InlineData(2024, 4, 3, 9, 5, 7, "Photo9x5x7x3x4x2024.png")]
    public void A_photo_is_named_by_its_local_time_without_leading_zeros(int year, int month, int day, int hour, int minute, int second, string name) =>
        Assert.Equal(name, PhotoViewController.PhotoFileName(new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.FromHours(3))));

    [AvaloniaFact]
    public void A_photo_hides_the_interface_flashes_and_saves_then_says_so_and_fades_the_message()
    {
        using var rig = new ARSceneRig();
        var root = ARSceneRig.Element<Control>("Root");
        var shutter = ARSceneRig.Element<Control>("Shutter");
        rig.Scope.Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Assert.Equal(0, Label.Opacity);

        Photo.TakeAndSavePhoto();
        Assert.False(root.IsVisible);
        Assert.True(shutter.IsVisible);
        Assert.True(rig.Scope.RunUntil(() => !Photo.IsTakingScreenshot, 60));
        // Read as soon as the capture flag drops, before waiting for the interface; read after
        // more frames, the clock could stand in a later second than the one in the file's name.
        var taken = Clock.Provider.GetLocalNow();
        Assert.True(rig.Scope.RunUntil(() => root.IsVisible));

        Assert.False(shutter.IsVisible);
        Assert.False(Photo.IsTakingScreenshot);
        Assert.Equal("Photo saved", Label.Text);
        var file = Assert.Single(Directory.GetFiles(Album));
        Assert.Equal(PhotoViewController.PhotoFileName(taken), Path.GetFileName(file));
        Assert.Contains("Photo path " + file, rig.Scope.Log.Texts(LogLevel.Info));

        // In for half a second, two seconds held, out again.
        rig.Scope.Advance(TimeSpan.FromSeconds(0.8));
        Assert.Equal(1, Label.Opacity, 3);
        rig.Scope.Advance(TimeSpan.FromSeconds(1.8));
        Assert.Equal(1, Label.Opacity, 3);
        rig.Scope.Advance(TimeSpan.FromSeconds(1.2));
        Assert.Equal(0, Label.Opacity, 3);
        // Stricter than IsCompleted: a cancelled or failed fade would not pass.
        Assert.True(Photo.PhotoLabelAnimationTask!.IsCompletedSuccessfully);
    }

    [AvaloniaFact]
    public void A_photo_is_named_by_the_clock_s_local_time_in_a_zone_away_from_UTC()
    {
        using var rig = new ARSceneRig();
        // A zone built here needs no time zone data from the machine, and 14 hours is enough to
        // move the date as well as the hour.
        rig.Scope.Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+14", TimeSpan.FromHours(14), "UTC+14", "UTC+14"));
        rig.Scope.Time.SetUtcNow(new DateTimeOffset(2027, 3, 1, 11, 0, 0, TimeSpan.Zero));

        Photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => Label.Text == "Photo saved"));

        // 11:00 UTC on 1 March is 1:00 on 2 March there.
        Assert.Equal("Photo1x0x0x2x3x2027.png", Path.GetFileName(Assert.Single(Directory.GetFiles(Album))));
    }

    [AvaloniaFact]
    public void Taps_during_the_shutter_make_one_photo_and_two_photos_in_one_second_make_two_files()
    {
        using var rig = new ARSceneRig();
        var bottomButtons = ARSceneRig.Initializer.BottomButtonsPanel!;
        SizeAndRightPanelTests.ShowPanels(rig);
        var now = rig.Scope.Time.GetUtcNow();
        // Moves the clock to the start of the next full second, so that both photos fit in one
        // second and compete for one name. At 0.3 s past, it advances 0.7 s; exactly on a second,
        // it advances a whole one.
        rig.Scope.Time.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond - (now.Ticks % TimeSpan.TicksPerSecond)));

        rig.Click(bottomButtons.View.TakePhotoButton!);
        rig.Scope.Frames(5);
        // This call comes while the first photo is still being taken and must be ignored.
        Photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => !Photo.IsTakingScreenshot, 60));

        // The next photo as soon as the first is handed over, within the same second: the gallery keeps both.
        Photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => !Photo.IsTakingScreenshot, 60));
        // Photos only: the gallery writes each under a hidden temporary name first.
        Assert.True(rig.Scope.RunUntil(() => Directory.Exists(Album) && Directory.GetFiles(Album, "Photo*").Length == 2 && ARSceneRig.Element<Control>("Root").IsVisible));
        // Extra frames give an unwanted third file time to appear; without them the count of two
        // could pass too early.
        rig.Scope.Frames(30);
        var names = Directory.GetFiles(Album, "Photo*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, names.Count);
        // In ordinal order a space sorts before a full stop, so the name with " (1)" comes first
        // and the plain name second.
        Assert.Equal(names[0], names[1]!.Replace(".png", " (1).png", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void An_unwritable_album_brings_the_interface_back_and_says_the_photo_failed()
    {
        using var rig = new ARSceneRig();
        Localization.ChangeLanguage(Localization.Language.RU);
        Directory.CreateDirectory(AppPaths.PicturesDirectory);
        // A plain file under the album's name keeps the folder from being created, so the save
        // fails. The parent directory has to exist first for this write to work.
        File.WriteAllText(Album, "a file where the album folder should be");

        Photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => rig.Scope.Log.Texts(LogLevel.Error).Contains("Photo save failed")));

        Assert.True(ARSceneRig.Element<Control>("Root").IsVisible);
        Assert.False(ARSceneRig.Element<Control>("Shutter").IsVisible);
        Assert.Equal("Не удалось сохранить фото", Label.Text);
        Assert.False(Photo.IsTakingScreenshot);

        // The next tap is a photo again.
        File.Delete(Album);
        // Succeeds only if the failed save cleared the capturing flag; otherwise this call would
        // be ignored like a tap during the shutter.
        Photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => Label.Text == "Фото сохранено"));
    }

    [AvaloniaFact]
    public void A_newer_message_cancels_the_older_fade_which_then_leaves_the_label_alone()
    {
        using var rig = new ARSceneRig();
        // Calls the end of a save directly, so only the message is tested: no photo is taken.
        Photo.ProcessPhotoSavedCallback(true, "/tmp/first.png");
        var first = Photo.PhotoLabelAnimationTask!;
        rig.Scope.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(1, Label.Opacity, 3);

        Photo.ProcessPhotoSavedCallback(false, null);
        // A new message starts from a transparent label at once, even though the older one had
        // been fully shown.
        Assert.Equal(0, Label.Opacity, 3);
        rig.Scope.Frames(2);
        // Completed here includes cancelled; the two frames give the older task the chance to
        // notice its cancellation and end.
        Assert.True(first.IsCompleted);

        // The older fade's hold would have ended now and faded the label out; the newer one holds it.
        rig.Scope.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(1, Label.Opacity, 3);
        Assert.Equal("Failed to save photo", Label.Text);
    }

    [AvaloniaFact]
    public void The_bottom_buttons_open_the_colour_and_size_screens_and_follow_the_part()
    {
        using var rig = new ARSceneRig();
        var buttons = ARSceneRig.Initializer.BottomButtonsPanel!;
        SizeAndRightPanelTests.ShowPanels(rig);

        rig.Click(buttons.View.ChangeSizeButton!);
        Assert.Same(ARSceneRig.Initializer.RightSlidingPanel!.SizeCustomization, ViewsController.CurrentlyOpened);
        rig.Click(buttons.View.ChangeColorButton!);
        Assert.Same(ARSceneRig.Initializer.RightSlidingPanel!.ColorCustomization, ViewsController.CurrentlyOpened);

        // A tyre has a size but no colour, and brakes have a colour but no size. Choosing a part
        // whose button set lacks the open screen must also switch the screen, so the colour screen
        // opened above gives way to size here, and size to colour for the brakes.
        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(global::AR.WheelCustomizer.CustomizablePartType.TIRE);
        Assert.Equal((false, true), (buttons.View.ChangeColorButton!.IsVisible, buttons.View.ChangeSizeButton!.IsVisible));
        Assert.Same(ARSceneRig.Initializer.RightSlidingPanel!.SizeCustomization, ViewsController.CurrentlyOpened);
        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(global::AR.WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM);
        Assert.Equal((true, false), (buttons.View.ChangeColorButton!.IsVisible, buttons.View.ChangeSizeButton!.IsVisible));
        Assert.Same(ARSceneRig.Initializer.RightSlidingPanel!.ColorCustomization, ViewsController.CurrentlyOpened);
    }
}
