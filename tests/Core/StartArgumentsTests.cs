/*
 * Checks how StartArguments.Parse turns command-line arguments into either a start scene or an
 * error message, with one theory whose rows give the arguments, the expected scene and the
 * expected start of the message.
 */
using MainScene.Initializers;

namespace KorvaltAR.Tests.Core;

public sealed class StartArgumentsTests
{
    [Theory]
    [InlineData(new string[0], "MainScene", null)]
    [InlineData(new[] { "--other" }, "MainScene", null)]
    [InlineData(new[] { "--development", "CameraTest" }, "CameraTest", null)]
    [InlineData(new[] { "--development", "cameratest" }, "CameraTest", null)]
    [InlineData(new[] { "--development" }, null, "--development needs a scene name: ")]
    [InlineData(new[] { "--development", "AR" }, null, "No development scene \"AR\": ")]
    public void Only_the_development_switch_with_a_development_scenes_name_opens_one(string[] args, string? scene, string? error)
    {
        var (parsed, message) = StartArguments.Parse(args);
        Assert.Equal(scene, parsed?.StartScene);
        if (error is null)
        {
            Assert.Null(message);
        }
        else
        {
            // The list of the scenes' names follows.
            Assert.StartsWith(error, message);
            // The slice drops the expected prefix, so CameraTest has to stand in the list that
            // follows it.
            Assert.Contains("CameraTest", message![error.Length..], StringComparison.Ordinal);
        }
    }
}
