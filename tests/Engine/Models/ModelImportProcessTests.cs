using Engine.Models;
using Engine.Models.Assimp;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class ModelImportProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task Every_corpus_file_and_damaged_copy_imports_or_is_refused_with_its_reason_while_this_process_lives()
    {
        using var scope = new EngineScope();
        using var importer = new ModelImportProcess(Path.Combine(AppContext.BaseDirectory, ModelImportProcess.HelperName));
        var files = FbxCorpus.Files.Concat(FbxCorpus.WriteDamagedCopies(scope.Root)).ToList();

        var outcomes = new Dictionary<string, string>();
        foreach (var file in files)
        {
            try
            {
                var scene = await importer.ImportAsync(file, AssimpImport.LoaderSteps, Timeout);
                Assert.All(scene.Meshes, m => Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.Vertices.Length - 1)));
                outcomes[file] = "loaded";
            }
            catch (ModelImportException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message), file);
                outcomes[file] = e.Message;
            }
        }

        // Every original but the one with a damaged header loads; some copies crash Assimp outright, and each
        // of those ends only the importer process, which the next file starts again.
        Assert.Equal(["transparentTest.fbx"], FbxCorpus.Files.Where(f => outcomes[f] != "loaded").Select(FbxCorpus.Name));
        Assert.Contains(outcomes.Values, o => o.StartsWith("The importer ended while reading the file", StringComparison.Ordinal));
        Assert.Contains(outcomes.Values, o => o.StartsWith("FBX-", StringComparison.Ordinal));
        var crashed = files.First(f => outcomes[f].StartsWith("The importer ended", StringComparison.Ordinal));
        await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(crashed, AssimpImport.LoaderSteps, Timeout));
        Assert.NotEmpty((await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout)).Meshes);
    }
}
