using System.Runtime.CompilerServices;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using KorvaltAR.Tests.AR;
using KorvaltAR.Tests.Catalogue;
using KorvaltAR.Tests.Support;
using MainScene;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Views;

namespace KorvaltAR.Tests.Core;

/// <summary>
/// Round trips from a product's card to the AR scene and back. The products outlive the main scene, and so do the
/// user profile, the language and the shared texts; the screens, rows and document of a scene that went must not.
/// </summary>
public sealed class MainSceneReturnTests
{
    private const int Trips = 3;

    // Signed in, a return starts no refresh, so the products the rows and the card showed are the ones shown again;
    // an anonymous entry signs in again at every return and its refresh brings new products.
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task After_round_trips_to_the_AR_scene_no_earlier_main_scene_document_screen_or_row_is_reachable(bool anonymous)
    {
        if (anonymous)
        {
            IdentityEmulator.RequireHost();
        }

        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        await using var shop = anonymous ? await ARShop.StartAsync(rig) : null;
        try
        {
            if (shop is not null)
            {
                await IdentityEmulator.ConnectApp();
                await ShopCatalogue.ServeBuiltInProducts(shop.Server);
                await ShopCatalogue.ServePictures(shop.Server);
                EnterWithoutRegistration(rig);
            }
            else
            {
                UserProfile.FetchProfile = () => Task.FromResult<Profile?>(new Profile());
                await UserProfile.UpdateUserAsync(new FakeUser());
                ViewsController.Open(ViewType.CATALOG);
            }

            var earlier = new List<(string Name, WeakReference Reference)>();
            for (var trip = 0; trip < Trips; trip++)
            {
                RoundTrip(rig, earlier, trip);
            }

            WaitForCatalogue(rig);

            // Avalonia's press-and-hold detection keeps the element pressed last until its wait has passed on the
            // real clock, and its timer runs only when the test gives the main loop a turn.
            await Task.Delay((Avalonia.Application.Current?.PlatformSettings?.HoldWaitDuration ?? TimeSpan.FromSeconds(1)) + TimeSpan.FromMilliseconds(100));
            MainThread.RunPending();

            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            Assert.Empty(earlier.Where(e => e.Reference.IsAlive).Select(e => e.Name));
            var refreshed = shop?.Server.Requests.Count(r => r.Path.Contains("/shop/products", StringComparison.Ordinal)) ?? 0;
            Assert.True(anonymous ? refreshed >= 2 * (Trips + 1) : refreshed == 0, $"{refreshed} product requests");
            Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
        }
        finally
        {
            UserProfile.LoginMethod.DeleteSignInUserData();
            UserProfile.ResetForTests();
            UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        }
    }

    // Apart from the test's frame, so that nothing of the scenes it saw stays on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RoundTrip(ARSceneRig rig, List<(string Name, WeakReference Reference)> earlier, int trip)
    {
        WaitForCatalogue(rig);
        VisitScreens(rig);
        SampleModelCache.Fill([.. Managers.WheelDiscsManager.WheelDisks, .. Managers.BrakeSystemsManager.BrakeSystems]);
        var catalog = ViewsController.Views.OfType<CatalogListViewController>().Single();
        earlier.Add(($"document {trip}", new WeakReference(ViewsInitializer.Instance!.Document.RootVisualElement)));
        earlier.Add(($"ViewsInitializer {trip}", new WeakReference(ViewsInitializer.Instance)));
        earlier.AddRange(ViewsController.Views.Select(v => ($"{v.GetType().Name} {trip}", new WeakReference(v))));
        earlier.AddRange(catalog.ListItems.Select((r, i) => ($"row {i} {trip}", new WeakReference(r))));
        Assert.NotEmpty(catalog.ListItems);

        catalog.ListItems.First(r => r.DisplayedModel?.HasAR == true).OnListItemClicked();
        rig.Settle();

        // A picture still on its way holds its row or card until it arrives, as any request holds its caller.
        Assert.True(rig.Scope.RunUntil(() => Managers.ImagesManager.WhenDownloadsDone().IsCompleted), "the pictures didn't arrive");
        rig.Click(ARSceneRig.Element<Button>("OpenARButton"));
        Assert.Equal(SceneNames.AR, SceneManager.ActiveScene!.Name);
        rig.Scope.Frames(3);
        Assert.True(rig.Scope.RunUntil(() => global::AR.LoadModelTask.Running == 0, frames: 6000), "the model didn't load");

        // As the AR scene's way back to the catalogue does.
        SceneManager.LoadScene(SceneNames.MainScene);
        rig.Scope.Frames(3);
    }

    // Besides the card, what a visit touches of the process-wide texts, profile events and language change.
    private static void VisitScreens(ARSceneRig rig)
    {
        ViewsController.Open(ViewType.ACCOUNT);
        ViewsController.Open(ViewType.ABOUT_COMPANY);
        ViewsController.Open(ViewType.INSTRUCTION);
        ViewsController.OpenMessage(Languages.Messages.Successfully);
        ViewsController.OpenLanguageSelectPopup(_ => { });
        rig.Settle();
        Languages.Localization.ChangeLanguage(Languages.Localization.Language.RU);
        Languages.Localization.ChangeLanguage(Languages.Localization.Language.EN);
        ViewsController.Open(ViewType.CATALOG);
        WaitForCatalogue(rig);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EnterWithoutRegistration(ARSceneRig rig) => rig.Click(ARSceneRig.Element<Button>("NoRegistrationButton"));

    private static void WaitForCatalogue(ARSceneRig rig)
    {
        Assert.True(rig.Scope.RunUntil(() => !SceneLifetime.HasRunningWork && ViewsController.CurrentlyOpened is CatalogListViewController, 5000), "the catalogue didn't open");
        rig.Settle();
    }
}
