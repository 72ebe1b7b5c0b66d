using System.Globalization;
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Templates;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using SkiaSharp;
using UI;
using Views;

namespace KorvaltAR.Bench;

/// <summary>
/// The app in its window with a catalogue of wheel discs whose pictures are camera-sized: 6300 x 6300 PNG files of
/// about 200 KB, each under its own address on a loopback server. The catalogue scrolls to each disc in turn and waits
/// until its row shows the picture; at the end it writes the process's resident memory, once the collector and the
/// finalizer have run, and its peak. The run stops early once the resident memory passes a limit, so that pictures
/// held whole can't take the machine down.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/KorvaltAR.Bench -- catalogue-pictures [PICTURES] [LIMIT_MIB]</remarks>
internal static class CataloguePictures
{
    private const int Side = 6300;

    public static int Run(string[] args)
    {
        var pictures = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var limit = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8192;
        var picture = Picture();
        using var server = new LoopbackListener(async context =>
        {
            using var response = context.Response;
            response.ContentType = "image/png";
            response.ContentLength64 = picture.Length;
            await response.OutputStream.WriteAsync(picture);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"picture: {Side} x {Side} PNG, {picture.Length / 1024.0:0} KB"));
        var unloads = new UnloadCounter();
        Log.AddSink(unloads);
        return WindowedApp.Run("catalogue-pictures", () => Drive(pictures, i => $"{server.BaseAddress}discs/p{i}.png", limit, unloads));
    }

    private static async Task Drive(int pictures, Func<int, string> url, double limit, UnloadCounter unloads)
    {
        await WindowedApp.Until(() => ViewsController.Views.OfType<CatalogListViewController>().Any(), "catalogue");
        await Task.Delay(TimeSpan.FromSeconds(1));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before: resident {WindowedApp.ResidentMegabytes():0} MiB"));
        Managers.WheelDiscsManager.UpdateData([.. Enumerable.Range(1, pictures).Select(i => Disc(i, url(i)))]);
        ViewsController.Open(ViewType.CATALOG);
        var list = ViewsInitializer.Instance!.Document.RootVisualElement.Query<Engine.UI.ListView>("ContentList")!;
        for (var i = 0; i < pictures; i++)
        {
            list.ScrollToItem(i);
            var index = i;
            await WindowedApp.Until(() => ShowsItsPicture(list, index), $"picture {index + 1} on screen");
            var resident = WindowedApp.ResidentMegabytes();
            if ((i + 1) % 10 == 0 || resident > limit)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1} pictures shown: resident {resident:0} MiB"));
            }

            if (resident > limit)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stopped: over {limit:0} MiB after {i + 1} pictures"));
                break;
            }
        }

        await Task.Delay(TimeSpan.FromSeconds(2));
        WindowedApp.Collect();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"after: resident {WindowedApp.ResidentMegabytes():0} MiB, peak {WindowedApp.PeakResidentMegabytes():0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MiB, \"Unloading image \" logged {unloads.Count} times"));
    }

    /// <summary>The row at <paramref name="index"/> is in view, bound to its disc, its spinner stopped and a product picture shown.</summary>
    private static bool ShowsItsPicture(Engine.UI.ListView list, int index) =>
        list.ContainerFromIndex(index) is ContentControl { Content: Control row }
        && row.Query<Control>("Loader") is { IsVisible: false }
        && row.Query<Control>("Image")?.GetBackgroundImage() is { } shown
        && shown != NoPicture.Bitmap;

    private static WheelDisk Disc(int id, string pictureUrl) => ModelJson.Read<WheelDisk>($$"""
        {"id": {{id}}, "name": "Disc {{id}}", "manufacturer": "Korvalt", "disk_type": "monoblock",
         "images": [{"url": "{{pictureUrl}}"}], "visual_3d_models": []}
        """)!;

    /// <summary>A camera-sized picture that compresses as a product photo on a plain ground does.</summary>
    private static byte[] Picture()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0xF4, 0xF5, 0xF7));
            using var rim = new SKPaint { Color = new SKColor(0x44, 0x48, 0x50), Style = SKPaintStyle.Stroke, StrokeWidth = 420 };
            canvas.DrawCircle(Side / 2f, Side / 2f, Side * 0.36f, rim);
            using var hub = new SKPaint { Color = new SKColor(0x88, 0x8C, 0x94) };
            canvas.DrawCircle(Side / 2f, Side / 2f, Side * 0.08f, hub);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private sealed class UnloadCounter : ILogSink
    {
        private int _count;

        public int Count => _count;

        public void Write(LogLine line)
        {
            if (line.Text.StartsWith("Unloading image ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _count);
            }
        }
    }
}
