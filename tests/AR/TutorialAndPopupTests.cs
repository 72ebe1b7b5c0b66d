/*
 * Checks the texts, animations and visibility of the AR scene's search hints and popups. Each test
 * loads the scene through an ARSceneRig, changes something through ViewsController or a popup held
 * by the rig's initializer, and reads the elements by name. Texts and images can be read straight
 * after a call, but after something is opened or switched the tests run rig.Settle before they ask
 * whether it is shown.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.UI;
using Enums;
using Languages;
using Views;

namespace KorvaltAR.Tests.AR;

public sealed class TutorialAndPopupTests
{
    [AvaloniaTheory]
    [InlineData(WheelPositioningState.SCANNING_FOR_WHEEL, "Searching for wheel", "Ищем колесо")]
    [InlineData(WheelPositioningState.TUNING_PARAMETERS, "Adjusting parameters", "Настраиваем параметры")]
    [InlineData(WheelPositioningState.NO_WHEEL_FOUND, "Wheel not found", "Диск не найден")]
    public void Each_search_state_shows_the_wheel_hint_with_its_text_in_the_current_language(WheelPositioningState state, string english, string russian)
    {
        using var rig = new ARSceneRig();
        var label = ARSceneRig.Element<TextBlock>("ProcessLabel");

        ViewsController.SetARTutorialState(state);
        rig.Settle();

        Assert.True(ARSceneRig.Shown("Wheel"));
        Assert.False(ARSceneRig.Shown("SurfaceScanning"));
        Assert.Equal(english, label.Text);

        Localization.ChangeLanguage(Localization.Language.RU);
        // The state is set again so that its text is looked up in the new language; the test makes
        // no claim that the label follows a switch by itself.
        ViewsController.SetARTutorialState(state);
        Assert.Equal(russian, label.Text);
    }

    [AvaloniaFact]
    public void Wheel_found_keeps_the_last_text_and_the_scanning_state_restarts_its_animation()
    {
        using var rig = new ARSceneRig();
        var label = ARSceneRig.Element<TextBlock>("ProcessLabel");
        var surface = ARSceneRig.Element<Control>("SurfaceScanning");
        var loader = ARSceneRig.Element<Control>("Loader");
        // Frames are compared by object identity, so this image must be read before the test lets
        // the animation run.
        var firstFrame = surface.GetBackgroundImage();
        Assert.NotNull(firstFrame);
        Assert.NotNull(loader.GetBackgroundImage());

        // Moves the animation off its first image. Without this step the restart check below would
        // pass even if nothing restarted.
        rig.Scope.Frames(10);
        Assert.NotSame(firstFrame, surface.GetBackgroundImage());
        ViewsController.SetARTutorialState(WheelPositioningState.SURFACE_SCANNING);
        Assert.Same(firstFrame, surface.GetBackgroundImage());
        Assert.Equal("Searching for surface", label.Text);

        // Puts a known text in the label first, so that its survival shows that WHEEL_FOUND sets
        // none of its own.
        ViewsController.SetARTutorialState(WheelPositioningState.NO_WHEEL_FOUND);
        ViewsController.SetARTutorialState(WheelPositioningState.WHEEL_FOUND);
        // The animation must stand still from here on: ten more frames leave the same image object
        // in place.
        var stopped = surface.GetBackgroundImage();
        rig.Scope.Frames(10);

        Assert.Equal("Wheel not found", label.Text);
        Assert.Equal(WheelPositioningState.WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
        Assert.Same(stopped, surface.GetBackgroundImage());
    }

    [AvaloniaFact]
    public void The_warning_names_the_fitting_sizes_right_after_its_text_and_follows_the_language_without_them()
    {
        using var rig = new ARSceneRig();
        var popup = ARSceneRig.Initializer.ARWarningPopup!;
        var message = ARSceneRig.Element<TextBlock>("message");

        // The sizes are set before the popup opens and must still be there afterwards. They follow
        // the text directly, so the expected message has no space after its colon.
        popup.SetRequiredDiskSizeMessage(20, 22);
        ViewsController.Open(PopupType.AR_WARNING);
        rig.Settle();

        Assert.True(ARSceneRig.Shown("ARWarningPopup"));
        Assert.Equal("This brake system does not fit the selected disc. Required disk size:20-22", message.Text);

        // Drops the sizes and ties the label to the current language again, so the French text
        // arrives without a further call. The trailing space is part of the expected message.
        popup.InitLocalization();
        Localization.ChangeLanguage(Localization.Language.FR);
        Assert.Equal(Messages.BrakeSystemNotSuited.Value + " ", message.Text);
        Assert.StartsWith("Ce système", message.Text, StringComparison.Ordinal);
    }

    [AvaloniaFact]
    public void The_loading_popup_shows_progress_even_while_hidden()
    {
        using var rig = new ARSceneRig();
        var popup = ARSceneRig.Initializer.ModelLoadingPopup!;

        // Both calls come before the popup is opened. The later one replaces the earlier, and the
        // string is shown as given, percent sign included.
        popup.SetPercent("0");
        popup.SetPercent("42%");

        Assert.False(ARSceneRig.Shown("ModelLoadingPopup"));
        Assert.Equal("42%", ARSceneRig.Element<TextBlock>("PercentageLabel").Text);
        ViewsController.Open(PopupType.MODEL_LOADING_POPUP);
        rig.Settle();
        Assert.True(ARSceneRig.Shown("ModelLoadingPopup"));
    }
}
