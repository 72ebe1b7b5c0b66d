using System.Numerics;
using Engine.Graphics;
using Engine.Models.Assimp;
using Engine.Runtime;

namespace Engine.Models;

/// <summary>
/// Loads FBX models at run time. The file is checked, imported by Assimp in the importer process (one
/// import at a time) and made ready off the main thread; the objects are then made on the thread that
/// started the load, under the given parent: one object a node, and on each node that holds meshes a mesh
/// renderer whose slot i is the material of the node's Assimp mesh i (Assimp splits a mesh by material).
/// </summary>
public static class ModelLoader
{
    // Steps the load really passes, as progress.
    private const float Checked = 0.1f;
    private const float Imported = 0.6f;
    private const float Prepared = 0.7f;
    private const float Built = 0.8f;
    private const float MaterialsBuilt = 0.9f;

    /// <summary>
    /// Starts loading <paramref name="path"/> under <paramref name="parent"/>. The callbacks run on the calling
    /// thread's context: <paramref name="onLoad"/> once the objects exist, <paramref name="onMaterialsLoad"/>
    /// once their materials are set, <paramref name="onProgress"/> at every step (1 at the end), and
    /// <paramref name="onError"/> instead of the rest when the file can't be loaded.
    /// </summary>
    public static ModelLoadContext LoadModelFromFile(
        string path,
        Action<ModelLoadContext>? onLoad = null,
        Action<ModelLoadContext>? onMaterialsLoad = null,
        Action<ModelLoadContext, float>? onProgress = null,
        Action<ModelLoadException>? onError = null,
        GameObject? parent = null,
        ModelLoaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var context = new ModelLoadContext(path, parent, options ?? new ModelLoaderOptions());
        context.Task = RunAsync(context, new Callbacks(onLoad, onMaterialsLoad, onProgress, onError), ModelImportProcess.Shared);
        return context;
    }

    /// <summary>
    /// Starts the importer that the loads go through, off the calling thread, so that the first load finds it
    /// running: a scene that will load a model calls it as it starts, while the model is still on its way.
    /// </summary>
    public static void StartImporter() => ModelImportProcess.Shared.StartAhead();

    private static async Task<GameObject?> RunAsync(ModelLoadContext context, Callbacks callbacks, ModelImportProcess importer)
    {
        GameObject? root = null;
        try
        {
            // The steps before the objects run on one pool thread; their progress goes to the caller's context
            // (in order, ahead of the objects' step) or, without one, straight to the callback.
            var caller = SynchronizationContext.Current;
            void Report(float progress)
            {
                if (caller is null)
                {
                    callbacks.Progress(context, progress);
                }
                else
                {
                    caller.Post(_ => callbacks.Progress(context, progress), null);
                }
            }

            var options = context.Options;
            var prepared = await Task.Run(async () =>
            {
                FbxFileCheck.Check(context.Path, options.MaxFileSize);
                Report(Checked);
                var scene = await importer.ImportOnThisThreadAsync(context.Path, AssimpImport.LoaderSteps, options.ImportTimeout).ConfigureAwait(false);
                Report(Imported);
                var prepared = PreparedModel.Prepare(scene);
                Report(Prepared);
                return prepared;
            });

            if (context.Parent is { Destroyed: true })
            {
                throw new ModelImportException("The object to load the model under was destroyed first.");
            }

            root = Build(prepared, Path.GetFileNameWithoutExtension(context.Path), context.Parent, out var renderers);
            context.RootGameObject = root;
            callbacks.Progress(context, Built);
            callbacks.Loaded(context);

            SetMaterials(prepared.Scene, renderers, root.GetComponent<ModelAssets>()!);
            callbacks.Progress(context, MaterialsBuilt);
            callbacks.MaterialsLoaded(context);
            callbacks.Progress(context, 1f);
            return root;
        }
        catch (Exception e)
        {
            // Whatever went wrong reaches the error callback: a caller waits for progress 1 or an error.
            if (root is not null)
            {
                GameObject.Destroy(root);
                context.RootGameObject = null;
            }

            callbacks.Failed(new ModelLoadException(context, e));
            return null;
        }
    }

    private static GameObject Build(PreparedModel prepared, string name, GameObject? parent, out List<(MeshRenderer Renderer, ImportedNode Node)> renderers)
    {
        var made = new List<(MeshRenderer, ImportedNode)>();
        var assets = new ModelAssets();
        foreach (var mesh in prepared.Meshes)
        {
            assets.Add(mesh);
        }

        GameObject Make(ImportedNode node, Transform? under, string objectName)
        {
            var gameObject = new GameObject(objectName);
            gameObject.Transform.SetParent(under, keepWorld: false);
            Place(gameObject.Transform, node.Transform);
            if (prepared.MeshOf(node) is { } mesh)
            {
                gameObject.AddComponent(new MeshFilter(mesh));
                made.Add((gameObject.AddComponent(new MeshRenderer()), node));
            }

            foreach (var child in node.Children)
            {
                Make(child, gameObject.Transform, child.Name);
            }

            return gameObject;
        }

        var root = Make(prepared.Scene.Root, parent?.Transform, name);
        root.AddComponent(assets);
        renderers = made;
        return root;
    }

    private static void Place(Transform transform, Matrix4x4 local)
    {
        transform.LocalPosition = local.Translation;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out _))
        {
            transform.LocalScale = scale;
            transform.LocalRotation = rotation;
        }
        else
        {
            Log.Warning($"Node '{transform.GameObject.Name}' has a transform that is no rotation and scale; it keeps only its position.");
        }
    }

    private static void SetMaterials(ImportedScene scene, List<(MeshRenderer Renderer, ImportedNode Node)> renderers, ModelAssets assets)
    {
        var materials = new Material?[scene.Materials.Count];
        Material? fallback = null;
        Material For(int index)
        {
            if (index < 0 || index >= materials.Length)
            {
                return fallback ??= Record(new Material("Default"));
            }

            if (materials[index] is null)
            {
                var imported = scene.Materials[index];
                materials[index] = Record(new Material(imported.Name) { Color = new RgbaColor(imported.Color.X, imported.Color.Y, imported.Color.Z, imported.Color.W) });
            }

            return materials[index]!;
        }

        Material Record(Material material)
        {
            assets.Add(material);
            return material;
        }

        foreach (var (renderer, node) in renderers)
        {
            renderer.SharedMaterials = node.MeshIndices.Select(i => For(scene.Meshes[i].MaterialIndex)).ToArray();
        }
    }

    /// <summary>The caller's callbacks; a failing one is logged and the load goes on.</summary>
    private sealed record Callbacks(
        Action<ModelLoadContext>? OnLoad,
        Action<ModelLoadContext>? OnMaterialsLoad,
        Action<ModelLoadContext, float>? OnProgress,
        Action<ModelLoadException>? OnError)
    {
        public void Progress(ModelLoadContext context, float progress)
        {
            context.Progress = progress;
            if (OnProgress is { } onProgress)
            {
                FrameLoop.Guard(() => onProgress(context, progress));
            }
        }

        public void Loaded(ModelLoadContext context)
        {
            if (OnLoad is { } onLoad)
            {
                FrameLoop.Guard(() => onLoad(context));
            }
        }

        public void MaterialsLoaded(ModelLoadContext context)
        {
            if (OnMaterialsLoad is { } onMaterialsLoad)
            {
                FrameLoop.Guard(() => onMaterialsLoad(context));
            }
        }

        public void Failed(ModelLoadException error)
        {
            if (OnError is { } onError)
            {
                FrameLoop.Guard(() => onError(error));
            }
        }
    }
}
