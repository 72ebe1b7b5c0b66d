/*
 * Holds the keys under which Scenes registers its scene builders.
 */
namespace MainScene.Initializers;

public static class SceneNames
{
    public const string MainScene = "MainScene";
    public const string AR = "AR";
}
