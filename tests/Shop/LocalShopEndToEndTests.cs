using System.Diagnostics;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Backend;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene;
using MainScene.DataSets;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using Models.Structs;
using StorageManagement;

namespace KorvaltAR.Tests.Shop;

/// <summary>The app against the local shop, started as ./run starts it.</summary>
public sealed class LocalShopEndToEndTests
{
    [AvaloniaFact]
    public async Task An_update_cycle_against_the_local_shop_fills_the_managers_with_its_catalogue()
    {
        using var engine = new EngineScope();
        var previousConfig = Config.Current;
        var shop = await StartLocalShop(Path.Combine(engine.Root, "shop-data"));
        try
        {
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings
                {
                    Host = shop["KORVALTAR_Shop__Host"],
                    ReachabilityProbeUrl = shop["KORVALTAR_Shop__ReachabilityProbeUrl"],
                    TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"],
                },
            };
            Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Cache.Initialize();
            Managers.Initialize(new WheelDiscsSO([]), new BrakeSystemsSO([]));
            var cycle = new GameObject("DataUpdateManager").AddComponent(new DataUpdateManager());

            cycle.UpdateData();
            await cycle.UpdateTask!;

            var host = Config.Current.Shop.Host;
            var discs = Expected<WheelDisk>("WheelDiscs.json", host);
            var brakes = Expected<BrakeSystem>("BrakeSystems.json", host);
            Assert.Equal(discs.Select(d => (d.Id, d.Name)), Managers.WheelDiscsManager.WheelDisks.Select(d => (d.Id, d.Name)));
            Assert.Equal(brakes.Select(b => (b.Id, b.Name)), Managers.BrakeSystemsManager.BrakeSystems.Select(b => (b.Id, b.Name)));
            var picture = Managers.WheelDiscsManager.WheelDisks[0].Images![0];
            Assert.StartsWith($"https://{host}/media/discs/", picture.URL, StringComparison.Ordinal);
            Assert.DoesNotContain(LogLevel.Error, engine.Log.Lines.Select(l => l.Level));

            // Its pictures come through the image manager.
            var shown = new TaskCompletionSource<Bitmap?>();
            await Managers.ImagesManager.LoadImage(picture, (_, p) => shown.TrySetResult(p));
            Assert.Equal(320, (await shown.Task)!.PixelSize.Width);

            // Every model file it names is served, and loads with its slots named for recolouring.
            foreach (var product in Managers.WheelDiscsManager.WheelDisks.Cast<Model>().Concat(Managers.BrakeSystemsManager.BrakeSystems).Where(p => p.HasAR))
            {
                var file = await Downloader.DownloadFBXToFile(product.Models![0]);
                Assert.NotNull(file);
                var load = ModelLoads.Start(file).Await(engine);
                Assert.Equal(1f, load.Context.Progress);
                var slots = load.Context.RootGameObject!.GetComponentInChildren<MeshRenderer>()!.SharedMaterials.Select(m => m.Name).ToList();
                Assert.Equal(["1", "2", "default"], slots.Select(n => n.Split('_')[^1]));
            }
        }
        finally
        {
            Platform.ReachabilityOverride = null;
            Config.Current = previousConfig;
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    [AvaloniaFact]
    public async Task The_local_shop_keeps_profiles_by_subject_and_stores_requests_with_safe_file_names()
    {
        using var engine = new EngineScope();
        var previousConfig = Config.Current;
        var data = Path.Combine(engine.Root, "shop-data");
        var shop = await StartLocalShop(data);
        try
        {
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings { Host = shop["KORVALTAR_Shop__Host"], TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"] },
            };
            Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Cache.Initialize();
            UserProfile.ResetForTests();

            // Nobody signed in: the shop refuses the profile.
            Assert.Null(await Backend.Backend.GetUserInfo());

            await UserProfile.UpdateUserAsync(new FakeUser("ann@korvalt.example", token: UnsignedToken("ann")));
            using (var patched = await Backend.Backend.PatchUserInfo(new Models.Profile { Name = "Ann", Country = "FR" }))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, patched.StatusCode);
            }

            await UserProfile.UpdateUserAsync(new FakeUser("bob@korvalt.example", token: UnsignedToken("bob")));
            Assert.Equal(string.Empty, UserProfile.Info!.Name);
            await UserProfile.UpdateUserAsync(new FakeUser("ann@korvalt.example", token: UnsignedToken("ann")));
            Assert.Equal(("Ann", "FR", "ann@korvalt.example"), (UserProfile.Info!.Name, UserProfile.Info.Country, UserProfile.Info.Email));

            using var sent = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Gold", [1, 2, 3], "image/png", "../../my sketch?.png");
            using var tooLarge = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Big", new byte[(15 * 1024 * 1024) + 1], "image/png", "big.png");

            Assert.Equal(System.Net.HttpStatusCode.OK, sent.StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
            var stored = Assert.Single(Directory.GetDirectories(Path.Combine(data, "messages")));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(stored, "my_sketch_.png")));
            Assert.Contains("\"type\": \"personalDesignOrder\"", File.ReadAllText(Path.Combine(stored, "message.json")), StringComparison.Ordinal);

            // An attachment named as the message's own file keeps both.
            using var clash = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Clash", [4, 5], "image/png", "message.json");
            var clashed = Assert.Single(Directory.GetDirectories(Path.Combine(data, "messages")), d => d != stored);
            Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(clashed, "_message.json")));
            Assert.Contains("\"comment\": \"Clash\"", File.ReadAllText(Path.Combine(clashed, "message.json")), StringComparison.Ordinal);
        }
        finally
        {
            UserProfile.ResetForTests();
            Platform.ReachabilityOverride = null;
            Config.Current = previousConfig;
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>A token shaped as the identity emulator's: header, payload with the subject, no signature.</summary>
    internal static string UnsignedToken(string subject)
    {
        static string Part(string json) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return $"{Part("""{"alg":"none"}""")}.{Part($$"""{"sub":"{{subject}}","user_id":"{{subject}}"}""")}.";
    }

    private static List<T> Expected<T>(string dataSet, string host)
        where T : class =>
        ModelJson.Read<List<T>>(File.ReadAllText(Path.Combine(RepositoryRoot, "src", "App", "Assets", "DataSets", dataSet)).Replace("{shop}", host, StringComparison.Ordinal))!;

    internal static async Task<Dictionary<string, string>> StartLocalShop(string dataDirectory)
    {
        var exports = await Script("start", null, ("LOCAL_SHOP_DATA", dataDirectory));
        var line = exports.Split('\n').Single(l => l.StartsWith("export ", StringComparison.Ordinal));
        return line["export ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
    }

    internal static async Task<string> Script(string command, string? argument, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot, "scripts", "local-shop.sh"));
        start.ArgumentList.Add(command);
        if (argument is not null)
        {
            start.ArgumentList.Add(argument);
        }

        // The shop of the build these tests belong to.
        start.Environment["LOCAL_SHOP_CONFIGURATION"] = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(process.ExitCode == 0, $"local-shop.sh {command} failed");
        return output;
    }

    private static string RepositoryRoot
    {
        get
        {
            var directory = new DirectoryInfo(AppContext.BaseDirectory);
            while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "KorvaltAR.slnx")))
            {
                directory = directory.Parent;
            }

            return directory?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
    }
}
