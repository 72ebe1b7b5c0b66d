/*
 * Times the catalogue screen inside the real main scene, without a display or a running main loop.
 * Setup starts headless Avalonia, loads the scene, fills the disc manager and keeps references to
 * the catalogue and its two availability radios. The benchmarks then act on those references and
 * force a layout pass with UpdateLayout, since no loop is there to do it. The two iteration setups
 * put the screen back into the state that their benchmark starts from.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR;
using Engine.Services;
using Engine.UI;
using MainScene.Initializers;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using UI;
using Views;

namespace KorvaltAR.Bench;

/// <summary>
/// The catalogue with 10,000 wheel discs (every other one with a 3D model) in a 1280 x 800 headless window:
/// opening it (again, and first after the main scene's start-up), switching the filter between "All" and "Open",
/// and a refresh of the disc list from the shop.
/// Each operation includes the layout pass that makes and binds the rows, i.e. the main thread's work before
/// the next frame can be drawn.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class CatalogueBenchmark
{
    private const int ProductCount = 10_000;

    private Window _window = null!;
    private CatalogListViewController _catalog = null!;
    private List<WheelDisk> _discs = [];
    private Radio _all = null!;
    private Radio _open = null!;
    private bool _showOpen;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        AppPaths.AppName = "KorvaltAR";
        // A fresh temporary root, set before SettingsStore.Open, keeps the run apart from the
        // settings of an installed app.
        AppPaths.RootOverride = Directory.CreateTempSubdirectory("korvaltar-bench-").FullName;
        SettingsStore.Open();
        AppBuilder.Configure<App>().UseSkia().UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false }).SetupWithoutStarting();
        var host = new Panel();
        _window = new Window { Width = 1280, Height = 800, Content = host };
        _window.Show();
        Screen.Track(_window);
        UIHost.SetRoot(host);
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        _discs = [.. Enumerable.Range(1, ProductCount).Select(Disc)];
        Managers.WheelDiscsManager.UpdateData(_discs);
        FindCatalogue();
        ViewsController.Open(ViewType.CATALOG);
        _window.UpdateLayout();
        Console.WriteLine($"// {_catalog.ListItemsSource.Count} products listed, {_catalog.ListItems.Count} rows made");
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// after the runs: {_catalog.ListItems.Count} rows made");

    /// <summary>
    /// BenchmarkDotNet by default runs an operation once per iteration when it has an iteration
    /// setup, so each measured opening starts from a closed catalogue.
    /// </summary>
    [IterationSetup(Target = nameof(OpenCatalogue))]
    public void CloseCatalogue()
    {
        _catalog.Close();
        _window.UpdateLayout();
    }

    [IterationSetup(Target = nameof(OpenCatalogueAfterStartUp))]
    public void StartMainScene()
    {
        SceneManager.LoadScene(SceneNames.MainScene);
        // Loading the scene again makes new views, so the references from the previous load have
        // to be replaced before the benchmark uses them.
        FindCatalogue();
        _window.UpdateLayout();
        FrameLoop.Step();
    }

    [Benchmark]
    public int OpenCatalogueAfterStartUp()
    {
        ViewsController.Open(ViewType.CATALOG);
        _window.UpdateLayout();
        return _catalog.ListItems.Count;
    }

    [Benchmark]
    public int OpenCatalogue()
    {
        _catalog.Open();
        _window.UpdateLayout();
        return _catalog.ListItemsSource.Count;
    }

    [Benchmark]
    public int SwitchFilter()
    {
        // The flag flips on each call, so each call is a real change of filter: the first selects
        // "Open", the second "All", and so on.
        _showOpen = !_showOpen;
        (_showOpen ? _open : _all).Value = true;
        _window.UpdateLayout();
        return _catalog.ListItemsSource.Count;
    }

    [Benchmark]
    public int Refresh()
    {
        Managers.WheelDiscsManager.UpdateData(_discs);
        _window.UpdateLayout();
        return _catalog.ListItemsSource.Count;
    }

    private void FindCatalogue()
    {
        // Single throws unless exactly one catalogue view exists, so a changed scene stops the run
        // here.
        _catalog = ViewsController.Views.OfType<CatalogListViewController>().Single();
        var filters = ViewsInitializer.Instance!.Document.RootVisualElement.Query<RadioButtonGroup>("Availability")!.Radios;
        (_all, _open) = (filters[0], filters[1]);
    }

    /// <summary>
    /// Even ids get one 3D model and multiples of three are "2/3-pieces": disc 6 is both, disc 7 is
    /// neither. In a raw string with two dollar signs only double braces interpolate, so the last
    /// closing brace belongs to the JSON.
    /// </summary>
    private static WheelDisk Disc(int id) => ModelJson.Read<WheelDisk>($$"""
        {"id": {{id}}, "name": "Disc {{id}}", "manufacturer": "Korvalt", "disk_type": "{{(id % 3 == 0 ? "2/3-pieces" : "monoblock")}}",
         "visual_3d_models": {{(id % 2 == 0 ? "[{\"url\": \"https://shop.example/m.fbx\"}]" : "[]")}}}
        """)!;
}
