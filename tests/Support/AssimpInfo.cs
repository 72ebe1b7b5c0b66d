/*
 * Runs the assimp command-line tool on a file and turns the text it prints into counts, bounds,
 * material names and per-mesh sizes. Of takes the whole output, gives null on a non-zero exit
 * code, and otherwise picks the values out with line-anchored regular expressions. A missing count
 * or point line makes the parsing throw, while a list without matching lines comes out empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace KorvaltAR.Tests.Support;

/// <summary>What Debian's <c>assimp info -r -v</c> (assimp-utils) says of a file: Assimp's own view, to hold our reading against.</summary>
public sealed partial record AssimpInfo(
    int Nodes,
    int Meshes,
    int Materials,
    int Vertices,
    int Faces,
    Vector3 Minimum,
    Vector3 Maximum,
    IReadOnlyList<string> MaterialNames,
    IReadOnlyList<(string Name, int Vertices, int Faces)> MeshList)
{
    /// <summary>Assimp's view of the file, or none when Assimp refuses it.</summary>
    public static AssimpInfo? Of(string path)
    {
        var start = new ProcessStartInfo("assimp") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "info", path, "-r", "-v" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Reading to the end comes before the wait: a child that fills the pipe blocks until it is
        // read, so waiting first could hang both.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            return null;
        }

        // Without a matching line the group is empty and int.Parse throws a FormatException, so a
        // missing count never passes for zero.
        int Count(string label) => int.Parse(Regex.Match(text, $@"^{label}:\s+(\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        Vector3 Point(string label)
        {
            var m = Regex.Match(text, $@"^{label} point\s+\(([-\d.e+]+) ([-\d.e+]+) ([-\d.e+]+)\)", RegexOptions.Multiline);
            return new Vector3(Float(m.Groups[1].Value), Float(m.Groups[2].Value), Float(m.Groups[3].Value));
        }

        var materials = MaterialLine().Matches(text).Select(m => m.Groups[1].Value).ToArray();
        var meshes = MeshLine().Matches(text)
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToArray();
        return new AssimpInfo(Count("Nodes"), Count("Meshes"), Count("Materials"), Count("Vertices"), Count("Faces"), Point("Minimum"), Point("Maximum"), materials, meshes);
    }

    private static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^    '(.*)' \(prop\)", RegexOptions.Multiline)]
    private static partial Regex MaterialLine();

    /// <summary>
    /// A line such as "    0 (Body): [24 / 3 / 12 |" gives Body, 24 and 12; the middle number must
    /// be there but is dropped.
    /// </summary>
    [GeneratedRegex(@"^    \d+ \((.*)\): \[(\d+) / \d+ / (\d+) \|", RegexOptions.Multiline)]
    private static partial Regex MeshLine();
}
