using System.Globalization;

namespace Engine.AR;

/// <summary>One video capture device: the index OpenCV opens it by and the name the system gives it.</summary>
public sealed record VideoDevice(int Index, string Name);

/// <summary>
/// The system's video capture devices. OpenCV names none, so on Linux they come from video4linux: each
/// /sys/class/video4linux/videoN with its "name"; a camera's further nodes (metadata, "index" above 0) are left out.
/// </summary>
public static class VideoDevices
{
    public const string LinuxRoot = "/sys/class/video4linux";

    public static IReadOnlyList<VideoDevice> List(string root = LinuxRoot)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }

        var devices = new List<VideoDevice>();
        foreach (var node in Directory.EnumerateFileSystemEntries(root, "video*"))
        {
            var number = Path.GetFileName(node)["video".Length..];
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || ReadLine(Path.Combine(node, "name")) is not { Length: > 0 } name
                || ReadLine(Path.Combine(node, "index")) is { } nodeIndex && nodeIndex != "0")
            {
                continue;
            }

            devices.Add(new VideoDevice(index, name));
        }

        return [.. devices.OrderBy(d => d.Index)];
    }

    private static string? ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
