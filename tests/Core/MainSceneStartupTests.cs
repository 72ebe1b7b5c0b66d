/*
 * Loads the main scene in a headless engine and checks what a start leaves behind: managers,
 * screens, history, layer containers, and the cache's fallback when its folder is blocked. The
 * rest checks the built-in data sets and template lookup without a scene. Tests that load the
 * scene first open a scope with a clean engine and log, register the scenes, call LoadScene, and
 * then read the results from the statics Managers, ViewsController and ViewsInitializer.Instance.
 * Whatever the start reads, such as the stored settings or the signed-in user, has to be in place
 * before LoadScene. UserProfile, Config.Current and BuiltInData are process-wide, so a test that
 * changes them puts them back in a finally block.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using MainScene;
using MainScene.DataSets;
using MainScene.Initializers;
using ModelManagers;
using Views;

namespace KorvaltAR.Tests.Core;

public sealed class MainSceneStartupTests
{
    [AvaloniaFact]
    public void The_main_scene_builds_managers_around_the_built_in_data_sets_at_every_load()
    {
        using var scope = new EngineScope();
        Scenes.Register();

        SceneManager.LoadScene(SceneNames.MainScene);
        // Kept in locals because the second load puts new objects behind these statics, and the
        // test compares the old ones with the new.
        var firstManager = Managers.WheelDiscsManager;
        var firstInstance = ViewsInitializer.Instance;

        // Same, not Equal: the manager must hand out the data set's own list, not a copy with the
        // same records.
        Assert.Same(BuiltInData.WheelDiscs.WheelDisks, firstManager.WheelDisks);
        Assert.Same(BuiltInData.BrakeSystems.BrakeSystems, Managers.BrakeSystemsManager.BrakeSystems);
        // Lower bounds rather than exact counts, so records can be added to the sets without
        // changing this test.
        Assert.True(BuiltInData.WheelDiscs.WheelDisks.Count >= 6);
        Assert.Contains(BuiltInData.WheelDiscs.WheelDisks, d => d.Type == Models.MainModels.WheelDisk.DiskType.SOSTAVNOY);
        Assert.Contains(BuiltInData.WheelDiscs.WheelDisks, d => d.HasAR);
        Assert.True(BuiltInData.BrakeSystems.BrakeSystems.Count >= 4);
        Assert.Empty(scope.Log.Texts(LogLevel.Error));

        // The second load must replace what belongs to a scene (manager, initializer) and keep
        // what belongs to the process (the list of discs).
        SceneManager.LoadScene(SceneNames.MainScene);

        Assert.NotSame(firstManager, Managers.WheelDiscsManager);
        Assert.Same(firstManager.WheelDisks, Managers.WheelDiscsManager.WheelDisks);
        Assert.NotSame(firstInstance, ViewsInitializer.Instance);
        // Two loads, one attached document: the first scene's document has to be detached when the
        // second scene comes, or two would be counted here.
        Assert.Single(UIHost.Attached);
    }

    [AvaloniaFact]
    public void The_thirteen_screens_are_registered_in_the_start_up_order()
    {
        using var scope = new EngineScope();
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);

        // The comparison covers order as well as names, so a screen that is added, removed or
        // moved has to be changed here too.
        Assert.Equal(
            [
                "BottomBarViewController", "LoginViewController", "RegistrationViewController", "CatalogListViewController", "CardViewController",
                "AccountViewController", "CompanyInfoViewController", "InstructionViewController", "PersonalDesignPopupViewController",
                "PlaceOrderViewController", "MessageViewController", "LanguageSelectPopupViewController", "UserConfirmationPopupViewController",
            ],
            ViewsController.Views.Select(v => v.GetType().Name));
        Assert.Empty(scope.Log.Texts(LogLevel.Error));
    }

    // The screens opened, newest first, and which of the login screen, the catalogue and the guide show (a screen
    // replaces the one it opens over, which comes back on return).
    public static TheoryData<bool, bool, string[], (bool Login, bool Catalog, bool Guide)> StartScreens => new()
    {
        { false, false, ["InstructionViewController", "LoginViewController"], (false, false, true) },
        { false, true, ["LoginViewController"], (true, false, false) },
        { true, true, ["CatalogListViewController", "LoginViewController"], (false, true, false) },
        { true, false, ["InstructionViewController", "CatalogListViewController", "LoginViewController"], (false, false, true) },
    };

    /// <summary>
    /// For a signed-in user who hasn't seen the guide, the history holds guide, catalogue and
    /// login, three screens, yet the expected visibility is (false, false, true): the covered
    /// screens stay in the history but are hidden.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(StartScreens))]
    public async Task The_start_up_opens_the_login_the_catalogue_over_it_for_a_signed_in_user_and_the_guide_until_it_was_seen(
        bool signedIn, bool guideSeen, string[] opened, (bool Login, bool Catalog, bool Guide) shown)
    {
        using var scope = new EngineScope();
        try
        {
            if (signedIn)
            {
                // Signed in earlier in this process, as on a return from the AR scene.
                UserProfile.FetchProfile = () => Task.FromResult<Models.Profile?>(new Models.Profile());
                // Awaited before the scene loads, because the start decides from the user already
                // present whether to open the catalogue over the login.
                await UserProfile.UpdateUserAsync(new FakeUser());
            }

            if (guideSeen)
            {
                // The stored value by which the start knows that the guide was seen. Without it
                // the guide opens on top, as in the rows where guideSeen is false.
                global::Engine.Services.SettingsStore.SetString("Instruction", "Viewed");
            }

            Scenes.Register();
            SceneManager.LoadScene(SceneNames.MainScene);
            var root = ViewsInitializer.Instance!.Document.RootVisualElement;

            Assert.Equal(opened, ViewsController.History.Select(s => s.View.GetType().Name));
            Assert.Equal(shown, (Shown(root, "Login"), Shown(root, "Catalog"), Shown(root, "InstructionCard")));
            Assert.Empty(scope.Log.Texts(LogLevel.Error));
        }
        finally
        {
            // Without this the user would stay signed in for the tests that follow in the same
            // process, and their start would open the catalogue.
            UserProfile.ResetForTests();
            UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        }
    }

    // What stands in the cache folder's way: a file at its name, at its models folder's, at the cache base's.
    public static TheoryData<string> BlockedCacheFolders => new() { "KorvaltAR", "KorvaltAR/Models", "" };

    [AvaloniaTheory]
    [MemberData(nameof(BlockedCacheFolders))]
    public async Task Without_its_cache_folder_the_main_scene_starts_and_pictures_and_models_are_fetched_and_kept_for_the_run(string fileAt)
    {
        await using var shop = await ShopScope.StartAsync();
        var cacheBase = Path.Combine(shop.Engine.Root, ".cache");
        // The scope's own cache folder has to go first, since a file can't be written where a
        // folder stands.
        Directory.Delete(cacheBase, recursive: true);
        var blocked = Path.Combine(cacheBase, fileAt);
        // Makes the folders above the obstacle but not the one it replaces. For "KorvaltAR/Models"
        // the KorvaltAR folder is made and a file takes the place of Models, so just the inner
        // folder is blocked.
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "in the way");
        Scenes.Register();

        SceneManager.LoadScene(SceneNames.MainScene);
        // No setting says that the guide was seen, so a start that ran to its end shows it; its
        // card is the sign that the blocked cache didn't stop the start.
        Assert.True(Shown(ViewsInitializer.Instance!.Document.RootVisualElement, "InstructionCard"));

        shop.Server.AddFile("/media/discs/kf1.png", TestPictures.Png(9, 9), DateTimeOffset.UtcNow, "image/png");
        Avalonia.Media.Imaging.Bitmap? picture = null;
        await Managers.ImagesManager.LoadImage(new Models.Structs.Image(shop.Server.Url("/media/discs/kf1.png")), (_, p) => picture = p);
        await Managers.ImagesManager.WhenDownloadsDone();
        // The served picture is 9 by 9, so the width shows that the callback received that very
        // picture.
        Assert.Equal(9, picture!.PixelSize.Width);

        var fbx = File.ReadAllBytes(ModelLoads.SampleModel("kf1.fbx"));
        shop.Server.AddFile("/media/models/kf1.fbx", fbx, DateTimeOffset.UtcNow);
        var model = new Models.Structs.Visual3DModel(shop.Server.Url("/media/models/kf1.fbx"));
        var path = await Backend.Downloader.DownloadFBXToFile(model);
        Assert.Equal(fbx, File.ReadAllBytes(path!));
        // The lookup by file name must give the path the download returned, which shows that the
        // model is kept although the cache folder couldn't be made.
        Assert.Equal(path, await StorageManagement.Cache.GetModelPath(model.Filename, ".fbx"));

        // Back from the AR scene: the same, and no second warning.
        SceneManager.LoadScene(SceneNames.MainScene);
        Assert.Equal(path, await StorageManagement.Cache.GetModelPath(model.Filename, ".fbx"));
        // Single covers both loads: the first one warns, and the second must add nothing.
        var warning = Assert.Single(shop.Engine.Log.Texts(LogLevel.Warning));
        // The warning names the KorvaltAR folder in all the cases, even when the obstacle is the
        // Models file inside it.
        Assert.StartsWith($"The cache folder {Path.Combine(cacheBase, "KorvaltAR")} can't be made", warning, StringComparison.Ordinal);
        Assert.Empty(shop.Engine.Log.Texts(LogLevel.Error));
        // The obstacle is still a file, so the fallback worked around it and didn't delete it.
        Assert.True(File.Exists(blocked));
    }

    /// <summary>
    /// Effective visibility takes the ancestors into account, so an element inside a hidden screen
    /// counts as not shown. A name that isn't found throws here instead of passing as hidden.
    /// </summary>
    private static bool Shown(Control root, string name) => global::UI.ElementExtensions.Query<Control>(root, name)!.IsEffectivelyVisible;

    [AvaloniaFact]
    public void The_layer_containers_are_found_in_the_listed_order()
    {
        using var scope = new EngineScope();
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);

        // The result is compared with its order, so moving a layer in the initializer's list fails
        // this test even if all the containers exist.
        var layers = ViewsInitializer.Instance!.GetSortingLayers();

        Assert.Equal(
            [SortingLayer.AUTHENTICATION, SortingLayer.CATALOG, SortingLayer.BOTTOM_BAR, SortingLayer.POPUPS, SortingLayer.CARDS, SortingLayer.ACCOUNT, SortingLayer.INFO, SortingLayer.INSTRUCTION],
            layers.Select(l => l.SortingLayer));
    }

    [AvaloniaFact]
    public void A_missing_layer_is_logged_and_left_out()
    {
        using var scope = new EngineScope();
        // A document with one of the eight layer containers, "Popups", built by hand instead of by
        // loading the scene.
        var document = new GameObject("Document").AddComponent(new UIDocument(() => new Grid { Children = { new Panel { Name = "Popups" } } }));
        var templates = new UxmlTemplatesSO([]);
        var initializer = new GameObject("Views").AddComponent(new ViewsInitializer(new ViewsInitializerData
        {
            UIDocument = document,
            InstructionSO = new InstructionSO([]),
            CatalogTemplates = templates,
            CardTemplates = templates,
            LanguageSelectPopupTemplates = templates,
            InstructionTemplates = templates,
            CompanyInfoTemplates = templates,
        }));

        var layers = initializer.GetSortingLayers();

        Assert.Equal([SortingLayer.POPUPS], layers.Select(l => l.SortingLayer));
        // Eight layers are looked for and one is found, which leaves seven errors. The filter on
        // both ends of the text keeps other errors out of the count.
        Assert.Equal(7, scope.Log.Texts(LogLevel.Error).Count(t => t.StartsWith("Panel ", StringComparison.Ordinal) && t.EndsWith(" is null", StringComparison.Ordinal)));
        Assert.True(scope.Log.Contains(LogLevel.Error, "Panel CatalogSortingLayer is null"));
    }

    [Fact]
    public void Templates_are_found_by_their_first_name()
    {
        var first = new VisualTreeAsset("ImageDot", () => new Panel());
        // The wanted asset stands second, after "Other" and before another "ImageDot", so neither
        // taking the first entry nor taking the last match would pass.
        var set = new UxmlTemplatesSO([new VisualTreeAsset("Other", () => new Panel()), first, new VisualTreeAsset("ImageDot", () => new Panel())]);

        Assert.Same(first, set.GetTemplate("ImageDot"));
        // Names are matched with their case, and a name without a match gives null rather than an
        // exception.
        Assert.Null(set.GetTemplate("imagedot"));
        Assert.Null(set.GetTemplate("Missing"));
    }

    public static TheoryData<string> UnreadableAssets => new() { "a folder in its place", "no file", "text that isn't JSON" };

    [Theory]
    [MemberData(nameof(UnreadableAssets))]
    public void A_built_in_asset_that_cannot_be_read_is_logged_and_gives_nothing(string asset)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "WheelDiscs.json");
        // "no file" has no case of its own: nothing is made at the path, so the read finds nothing
        // there.
        switch (asset)
        {
            case "a folder in its place":
                // Opening a folder fails as access denied, which isn't an IOException.
                Directory.CreateDirectory(path);
                break;
            case "text that isn't JSON":
                // The array and its object are left open, so the file can be read but not parsed.
                File.WriteAllText(path, "[{\"id\": 1,");
                break;
        }

        Assert.Empty(BuiltInData.ReadProducts<Models.MainModels.WheelDisk>(path));
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith($"Built-in data set {path} couldn't be read", StringComparison.Ordinal));
        // ReadAsset is tried where the file itself can't be opened. Broken JSON is still readable
        // text, so that case concerns the parsing in ReadProducts alone.
        if (asset != "text that isn't JSON")
        {
            Assert.Null(BuiltInData.ReadAsset(path, "Language table"));
            Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith($"Language table {path} couldn't be read", StringComparison.Ordinal));
        }
    }

    [AvaloniaFact]
    public void Data_sets_read_while_the_app_starts_are_those_read_on_first_use()
    {
        using var scope = new EngineScope();
        var previous = Config.Current;
        Config.Current = new AppConfig { Shop = { Host = "shop.example:8443" } };
        try
        {
            // Drops sets that an earlier test may have read with another host, so that the first
            // snapshot reads them under the configuration set above.
            BuiltInData.Reset();
            var read = Snapshot();
            BuiltInData.Reset();
            // Both tasks are already complete, so the reading has nothing to wait for; the
            // snapshot then uses the same properties as the read on first use.
            BuiltInData.StartReading(Task.FromResult(Config.Current), Task.CompletedTask);
            var readAhead = Snapshot();

            Assert.Equal(read, readAhead);
            Assert.Contains("https://shop.example:8443/media/discs/kf1-front.png", readAhead);
            // Guide lines start with the picture's size and a space, then the text. A guide step
            // without a picture gives "none" and would lower this count.
            Assert.Equal(4, readAhead.Count(line => line.StartsWith("960, 480 ", StringComparison.Ordinal)));
            // Company pictures give a line of their size alone, so the whole line is compared.
            Assert.Equal(3, readAhead.Count(line => line == "1140, 450"));
            Assert.Empty(scope.Log.Texts(LogLevel.Error));
        }
        finally
        {
            Config.Current = previous;
            // Reset after the configuration is back, so the next use reads the sets again and
            // doesn't find addresses with this test's host.
            BuiltInData.Reset();
        }

        // What each data set holds, one line a record, pictures by size.
        static string[] Snapshot() =>
        [
            .. BuiltInData.WheelDiscs.WheelDisks.Select(d => d.Images![0].URL),
            .. BuiltInData.BrakeSystems.BrakeSystems.Select(b => $"{b.Id} {b.Name}"),
            .. BuiltInData.Instructions.Instructions.Select(i => i.Image is { } p ? $"{p.PixelSize} {i.Text}" : "none"),
            .. BuiltInData.AboutCompanyImages.Select(p => p.PixelSize.ToString()),
        ];
    }

    /// <summary>
    /// The hosts hold characters that mean something in JSON. The last one, pasted as it is into
    /// the text, would end its string and start another record; it must arrive as one plain value
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("shop.example:8443")]
    [InlineData("sh\"op.example")]
    [InlineData("shop\\example")]
    [InlineData("\"}, {\"id\": 1")]
    public void The_configured_host_goes_into_the_built_in_addresses_whatever_it_holds(string host)
    {
        using var scope = new EngineScope();
        var previous = Config.Current;
        Config.Current = new AppConfig { Shop = { Host = host } };
        BuiltInData.Reset();
        try
        {
            var discs = BuiltInData.WheelDiscs.WheelDisks;

            // A host that broke the JSON would give an empty set and a logged error, so the count
            // and the empty log both guard against it.
            Assert.True(discs.Count >= 6);
            Assert.Equal($"https://{host}/media/discs/kf1-front.png", discs[0].Images![0].URL);
            Assert.True(BuiltInData.BrakeSystems.BrakeSystems.Count >= 4);
            Assert.Empty(scope.Log.Texts(LogLevel.Error));
        }
        finally
        {
            Config.Current = previous;
            BuiltInData.Reset();
        }
    }
}
