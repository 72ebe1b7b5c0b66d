/*
 * Checks the AR scene from its load to the return to the catalogue: which views show, which stored
 * product it starts with, and how the wheel search and a model load move the tutorial and the
 * popups. Each test builds an ARSceneRig, which loads the scene, and then drives it by advancing
 * the scope's clock, calling the initializer's handlers or clicking a button. Results are read
 * back from named elements, ViewsController and the scope's log. ViewsController, SceneManager and
 * Managers are static, so a test sees whichever scene is active at that moment. Where a change
 * needs frames to reach the views, rig.Settle() comes between the action and the assertion.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Enums;
using MainScene.Initializers;
using ModelManagers;
using Views;
using static AR.WheelCustomizer;
using ARViewsInitializer = AR.Initializers.ViewsInitializer;

namespace KorvaltAR.Tests.AR;

public sealed class ARSceneStartupTests
{
    [AvaloniaFact]
    public void The_first_camera_image_uncovers_the_view_and_opens_the_tutorial_in_its_scanning_state()
    {
        using var rig = new ARSceneRig();

        // The sample picture is there at the first try: no 500 ms wait before the tutorial opens.
        Assert.False(ARSceneRig.Shown("BlackPlane"));
        Assert.True(ARSceneRig.Shown("Tutorial"));
        Assert.True(ARSceneRig.Shown("SurfaceScanning"));
        Assert.False(ARSceneRig.Shown("Wheel"));
        Assert.Equal("Searching for surface", ARSceneRig.Element<TextBlock>("ProcessLabel").Text);
        // Being visible is not enough: the tutorial must also be the view that ViewsController
        // holds as open, because later state changes go through that controller.
        Assert.Same(ARSceneRig.Initializer.Tutorial, ViewsController.CurrentlyOpened);
        Assert.Equal(WheelPositioningState.SURFACE_SCANNING, ARSceneRig.Initializer.Tutorial!.CurrentState);
        Assert.True(ARSceneRig.Initializer.ARInitialization!.IsCompletedSuccessfully);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void The_scene_registers_its_layers_and_views_in_their_order_and_starts_with_their_content_hidden()
    {
        // No file exists at this path, so no camera image arrives and the tutorial never replaces
        // the cover. That keeps the scene in the state right after registration, which the
        // assertions below look at.
        using var rig = new ARSceneRig("picture", "/nonexistent/none.png");
        var initializer = ARSceneRig.Initializer;

        // Both lists are compared as ordered sequences, so a layer or view that is registered
        // twice, left out or moved fails here.
        Assert.Equal([SortingLayer.RIGHT_PANEL, SortingLayer.POPUPS, SortingLayer.TUTORIAL], ViewsController.SortingLayers.Select(l => l.SortingLayer));
        // The message view is fetched from the list under test, so for it the comparison proves
        // that there is exactly one and that it comes last.
        Assert.Equal(
            [
                initializer.RightSlidingPanel!.ColorCustomization, initializer.RightSlidingPanel.SizeCustomization, initializer.ARWarningPopup!,
                initializer.ModelLoadingPopup!, initializer.Tutorial!, ViewsController.Views.OfType<MessageViewController>().Single(),
            ],
            ViewsController.Views);
        foreach (var popup in new[] { "ARWarningPopup", "ModelLoadingPopup", "MessagePopup", "Tutorial" })
        {
            // The name goes in as the assertion's message, since a bare failure inside the loop
            // would not tell which popup was visible.
            Assert.False(ARSceneRig.Element<Control>(popup).IsVisible, popup);
        }

        Assert.True(ARSceneRig.Shown("BlackPlane"));
        Assert.True(ARSceneRig.Shown("TouchArea"));
        Assert.Equal("Please wait.\nLoading model", ARSceneRig.Element<TextBlock>("PleaseWaitLabel").Text);
    }

    [AvaloniaFact]
    public void Without_a_camera_image_the_cover_says_so_after_a_few_seconds_and_leads_back_to_the_catalogue()
    {
        using var rig = new ARSceneRig("picture", "/nonexistent/none.png");
        // The task is kept in a local because the click below changes the scene, and its end is
        // checked after that.
        var wait = ARSceneRig.Initializer.ARInitialization!;

        // One second short of the delay, the bare cover must still stand. The 1.5 seconds added
        // further down end half a second past the delay, so the message has to appear between the
        // two checks.
        rig.Scope.Advance(ARViewsInitializer.NoCameraImageMessageDelay - TimeSpan.FromSeconds(1));
        rig.Settle();
        Assert.True(ARSceneRig.Shown("BlackPlane"));
        Assert.False(ARSceneRig.Shown("NoCameraMessage"));

        rig.Scope.Advance(TimeSpan.FromSeconds(1.5));
        rig.Settle();
        Assert.True(ARSceneRig.Shown("NoCameraMessage"));
        Assert.StartsWith("The camera gives no picture.", ARSceneRig.Element<TextBlock>("NoCameraLabel").Text, StringComparison.Ordinal);
        var back = ARSceneRig.Element<Button>("BackToCatalogueButton");
        Assert.Equal("Back to catalogue", back.Content);
        Assert.False(ARSceneRig.Shown("Tutorial"));

        rig.Click(back);

        // The wait ended with the scene: nothing more of it runs in the catalogue's scene.
        Assert.Equal(SceneNames.MainScene, SceneManager.ActiveScene!.Name);
        rig.Settle();
        Assert.True(wait.IsCompleted);
        // Counted only after the scene has changed and settled. Ten more seconds must add no
        // warning, which a wait still running behind the catalogue could do.
        var warnings = rig.Scope.Log.Texts(LogLevel.Warning).Count();
        rig.Scope.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(warnings, rig.Scope.Log.Texts(LogLevel.Warning).Count());
        Assert.DoesNotContain(ViewsController.Views, static v => v is TutorialViewController);
    }

    [AvaloniaFact]
    public void Without_a_wheel_in_the_picture_the_tutorial_leads_back_to_the_catalogue_once_a_scan_found_none_and_the_search_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-no-wheel-");
        // No circles are passed, so the drawn picture has none for the detector to find.
        using var picture = WheelPictures.Draw(640, 480);
        using var rig = new ARSceneRig("picture", WheelPictures.Save(picture, folder.FullName));
        // The scene goes on analysing after the folder is gone, so the test relies on the picture
        // having been read while the rig was built.
        folder.Delete(recursive: true);
        // Stops while the first scan is still running. The way back may appear only once a scan
        // has ended without a wheel, so it must be hidden here.
        Assert.True(WheelScene.RunUntil(rig, () => WheelScene.SpawnManager.IsScanningForWheels));
        rig.Settle();
        Assert.False(ARSceneRig.Shown("NoWheelBackButton"));

        // This log line marks the end of a scan that placed nothing, and it is the event that
        // brings up the button.
        Assert.True(WheelScene.RunUntil(rig, () => rig.Scope.Log.Contains(LogLevel.Info, "Didn't hit any planes")));
        rig.Settle();
        var back = ARSceneRig.Element<Button>("NoWheelBackButton");
        Assert.True(ARSceneRig.Shown("NoWheelBackButton"));
        Assert.Equal("Back to catalogue", back.Content);

        // The next scan starts behind it; the way out stays while it runs.
        Assert.True(WheelScene.RunUntil(rig, () => rig.Scope.Log.Count(LogLevel.Info, "scanning for wheels and spawning them") == 2 && ViewsController.CurrentlyOpened is TutorialViewController));
        // The label shows that the second scan has got as far as its analysis, so the check below
        // sees the button during a scan and not in the gap between two.
        Assert.True(WheelScene.RunUntil(rig, () => ARSceneRig.Element<TextBlock>("ProcessLabel").Text == "Adjusting parameters"));
        rig.Settle();
        Assert.True(ARSceneRig.Shown("NoWheelBackButton"));

        rig.Click(back);
        Assert.Equal(SceneNames.MainScene, SceneManager.ActiveScene!.Name);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void With_a_wheel_in_the_scene_a_chosen_product_shows_the_loading_popup_until_its_model_is_loaded()
    {
        using var rig = new ARSceneRig();
        var initializer = ARSceneRig.Initializer;
        var disc = Managers.WheelDiscsManager.WheelDisks[0];
        var popups = ViewsController.SortingLayers.Single(l => l.SortingLayer == SortingLayer.POPUPS);

        // Before the first wheel the model loads behind the tutorial.
        initializer.OnModelSelected(disc);
        // Selection and load end before any frame is settled, so this pair checks the final state:
        // no popup left over and the tutorial still in front.
        initializer.OnModelLoaded();
        rig.Settle();
        Assert.False(ARSceneRig.Shown("ModelLoadingPopup"));
        Assert.True(ARSceneRig.Shown("Tutorial"));

        // With one wheel reported and the state set to WHEEL_FOUND, the tutorial closes and the
        // popups layer is drawn. From here on a model selection shows its loading popup, unlike
        // the same call above.
        initializer.OnWheelSpawned(1);
        ViewsController.SetARTutorialState(WheelPositioningState.WHEEL_FOUND);
        rig.Settle();
        Assert.False(ARSceneRig.Shown("Tutorial"));
        Assert.True(popups.IsDrawn);

        initializer.OnModelSelected(disc);
        rig.Settle();
        Assert.True(ARSceneRig.Shown("ModelLoadingPopup"));
        initializer.OnModelLoaded();
        rig.Settle();
        Assert.False(ARSceneRig.Shown("ModelLoadingPopup"));
        // Closing the loading popup must also take it off the history, or a later step back would
        // lead to a popup whose load is over.
        Assert.Empty(ViewsController.History);

        // Another wheel: the search starts again; the wheels already there stay.
        initializer.OnAddWheelButtonClicked();
        rig.Settle();
        Assert.True(ARSceneRig.Shown("Tutorial"));
        Assert.Equal("Searching for surface", ARSceneRig.Element<TextBlock>("ProcessLabel").Text);
        // A count of zero stops the popups layer from being drawn. There is no Settle before the
        // check, so the change has to happen within the call.
        initializer.OnWheelSpawned(0);
        Assert.False(popups.IsDrawn);
    }

    [AvaloniaFact]
    public void Nothing_of_the_AR_scene_runs_after_a_return_to_the_catalogue()
    {
        using var rig = new ARSceneRig();
        // The controls are held by reference so that they can still be read after their scene has
        // been replaced.
        var surface = ARSceneRig.Element<Control>("SurfaceScanning");
        var label = ARSceneRig.Element<TextBlock>("ProcessLabel");
        var initializer = ARSceneRig.Initializer;
        rig.Scope.Frames(5);
        ViewsController.SetARTutorialState(WheelPositioningState.WHEEL_FOUND);

        SceneManager.LoadScene(SceneNames.MainScene);
        // Taken after the scene change and compared by reference five seconds later: an animation
        // still running would have put another image in its place.
        var frame = surface.GetBackgroundImage();
        rig.Scope.Advance(TimeSpan.FromSeconds(5));
        ViewsController.SetARTutorialState(WheelPositioningState.NO_WHEEL_FOUND);

        // A model load that ends now returns from none of the catalogue's views.
        ViewsController.OpenMessage(Languages.Messages.Successfully);
        // The message is open and counted before the old initializer hears of its model. If that
        // handler still stepped back, it would close the message and shorten the history.
        var history = ViewsController.History.Count;
        initializer.OnModelLoaded();
        Assert.IsType<MessageViewController>(ViewsController.CurrentlyOpened);
        Assert.Equal(history, ViewsController.History.Count);

        Assert.Same(frame, surface.GetBackgroundImage());
        Assert.Equal("Searching for surface", label.Text);
        Assert.Equal(ARSessionState.None, ARSession.State);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void A_stored_brake_system_starts_on_the_brake_category_with_it_selected_and_its_model_on_the_first_wheel()
    {
        // The callback runs before the scene loads, so the stored choice is already there when the
        // scene picks its start model.
        using var rig = new ARSceneRig(beforeLoad: () =>
        {
            SettingsStore.SetString("SelectedModelType", "BrakeSystem");
            SettingsStore.SetInt("SelectedModelIndex", 1);
        });
        var initializer = ARSceneRig.Initializer;
        var panel = initializer.LeftSlidingPanel!;
        var colourScreen = initializer.RightSlidingPanel!.ColorCustomization;
        // Index 1 is the value stored above, so this is the very object the scene should have
        // chosen, and the checks below can compare by reference.
        var brake = (Models.MainModels.BrakeSystem)Managers.BrakeSystemsManager.BrakeSystems[1];

        Assert.Equal((CustomizablePartType.BRAKE_SYSTEM, "Brakes"), (panel.CurrentCategory, ARSceneRig.Element<TextBlock>("CategoryTitle").Text));
        Assert.Same(brake, panel.LastSelectedBrakeSystem);
        Assert.Equal(CustomizablePartType.BRAKE_SYSTEM, WheelScene.Customizer.CurrentlyCustomizedPart);

        // The part opened the colour screen on the support's swatch; the first camera image put the tutorial in its place.
        Assert.Equal([initializer.Tutorial!, colourScreen], ViewsController.History.Select(e => e.View));
        Assert.Equal((false, true), (ARSceneRig.Shown("ColorCustomizationPanel"), ARSceneRig.Shown("Tutorial")));
        // Three swatches exist, but only the first is shown for this brake system, which fits the
        // material index of 0 checked next.
        Assert.Equal([true, false, false], colourScreen.View.Materials.Select(s => s.IsVisible));
        Assert.Equal(0, WheelScene.Customizer.CurrentMaterialIndex);

        // Its model loads behind the tutorial and dresses the first wheel, with the brake disc at its diameter.
        Assert.True(rig.Scope.RunUntil(() => WheelScene.Customizer.CurrentBrakeSystem == brake, frames: 6000));
        Assert.False(ARSceneRig.Shown("ModelLoadingPopup"));
        var wheel = WheelScene.PlaceWheel(rig);
        // Single() also proves that just one brake model was loaded. The wheel takes over its mesh
        // some frames after being placed, hence the wait.
        Assert.True(WheelScene.RunUntil(rig, () => wheel.BrakeSystemSupportMesh == WheelScene.ModelsManager.BrakeSystemsVisualModels.Single().Mesh));
        // The scale is the diameter times 0.001, so a diameter of 300 would give 0.3. It is
        // compared to four decimals because the product is a float.
        Assert.Equal(brake.Diameter * 0.001f, wheel.BrakeSystemDiskTransform.LocalScale.X, 4);
        // Only a brake system was stored, so no disc may have been chosen along with it.
        Assert.Null(WheelScene.Customizer.CurrentWheelDisk);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// A row holds the stored type, the stored index and the product expected. The indexes -1 and
    /// 1000 lie outside the list, "Tyre" is a type that gives no start model, and a null type
    /// leaves both settings unwritten.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("WheelDisk", 0, "disc 0")]
    [InlineData("WheelDisk", -1, null)]
    [InlineData("WheelDisk", 1000, null)]
    [InlineData("BrakeSystem", 1, "brake 1")]
    [InlineData("BrakeSystem", -1, null)]
    [InlineData("Tyre", 0, null)]
    [InlineData(null, 0, null)]
    public void The_stored_product_is_taken_only_when_its_index_is_in_the_list(string? type, int index, string? expected)
    {
        using var rig = new ARSceneRig(beforeLoad: () =>
        {
            if (type is not null)
            {
                SettingsStore.SetString("SelectedModelType", type);
                SettingsStore.SetInt("SelectedModelIndex", index);
            }
        });

        var model = ARSceneRig.Initializer.StartModel;

        // Attribute arguments must be constants, so a row names its product by a short text, which
        // is turned into the object here, once the managers hold their lists. Any other text, and
        // null, means that no product is expected.
        Models.MainModels.Model? wanted = expected switch
        {
            "disc 0" => Managers.WheelDiscsManager.WheelDisks[0],
            "brake 1" => Managers.BrakeSystemsManager.BrakeSystems[1],
            _ => null,
        };
        // Compared by reference: the start model has to be the list's own entry, and null matches
        // only null.
        Assert.Same(wanted, model);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }
}
