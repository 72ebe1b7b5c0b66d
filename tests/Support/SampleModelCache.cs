using Models.MainModels;
using StorageManagement;

namespace KorvaltAR.Tests.Support;

/// <summary>The device cache as after earlier visits: the shop's sample model files under the names the products give them.</summary>
public static class SampleModelCache
{
    public static void Fill(IEnumerable<Model> products)
    {
        Cache.Initialize();
        foreach (var product in products)
        {
            if (product.Models is not { Count: > 0 } files)
            {
                continue;
            }

            var sample = ModelLoads.SampleModel(Path.GetFileName(new Uri(files[0].URL).AbsolutePath));
            if (File.Exists(sample))
            {
                File.Copy(sample, Path.Combine(Cache.MODELS_CACHE_PATH, files[0].Filename + ".fbx"), overwrite: true);
            }
        }
    }
}
