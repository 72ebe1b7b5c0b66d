/*
 * Builds scenes for the 3D tests: the camera and object helpers each make a GameObject, place it,
 * attach components and return the last one added, while the cube helper supplies a mesh to pass
 * in.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace KorvaltAR.Tests.Support;

/// <summary>Scene objects the 3D tests share: a main camera at a pose, and lit objects of a mesh.</summary>
public static class SceneRig
{
    public static Camera MainCamera(Vector3 position, Quaternion rotation, float fieldOfView = 60, int width = 1280, int height = 720)
    {
        // Changes the static screen size too, so a later camera with other dimensions replaces it
        // for the whole test.
        Screen.SetSize(width, height);
        var gameObject = new GameObject("Main Camera");
        gameObject.Transform.Position = position;
        gameObject.Transform.Rotation = rotation;
        return gameObject.AddComponent(new Camera { FieldOfView = fieldOfView });
    }

    public static MeshRenderer Object(string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.Position = position;
        gameObject.AddComponent(new MeshFilter(mesh));
        return gameObject.AddComponent(new MeshRenderer(materials));
    }

    public static Mesh Cube(float size = 1) => TestScenery.Cube(size);
}
