using AR.Development;

namespace MainScene.Initializers;

/// <summary>
/// The command line: nothing opens the main scene; "--development SCENE" opens one of the development
/// scenes instead, which no production screen leads to.
/// </summary>
public sealed record StartArguments(string StartScene)
{
    public const string DevelopmentSwitch = "--development";

    /// <summary>The start scene, or an error text for arguments that name none.</summary>
    public static (StartArguments? Arguments, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var index = args.ToList().IndexOf(DevelopmentSwitch);
        if (index < 0)
        {
            return (new StartArguments(SceneNames.MainScene), null);
        }

        var known = string.Join(", ", DevelopmentScenes.Names);
        if (index + 1 >= args.Count)
        {
            return (null, $"{DevelopmentSwitch} needs a scene name: {known}");
        }

        var name = args[index + 1];
        var scene = DevelopmentScenes.Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return scene is null
            ? (null, $"No development scene \"{name}\": {known}")
            : (new StartArguments(scene), null);
    }
}
