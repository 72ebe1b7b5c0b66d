namespace KorvaltAR.Tests.Support;

/// <summary>
/// Real FBX files from Debian's assimp-testmodels, and damaged copies of them made the same way every run:
/// cut short, and with a few bits flipped by a seeded random source.
/// </summary>
public static class FbxCorpus
{
    public const string Folder = "/usr/share/assimp/models/FBX";

    /// <summary>Every FBX file of the package, as paths.</summary>
    public static IReadOnlyList<string> Files { get; } =
        Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".fbx", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];

    public static TheoryData<string> FileNames => new(Files.Select(Name));

    /// <summary>The corpus file's path inside the package, as the tests name it.</summary>
    public static string Name(string path) => Path.GetRelativePath(Folder, path);

    public static string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes the damaged copies of every corpus file into <paramref name="folder"/> and answers their paths.</summary>
    public static IReadOnlyList<string> WriteDamagedCopies(string folder)
    {
        var random = new Random(14);
        var copies = new List<string>();
        foreach (var file in Files)
        {
            var bytes = File.ReadAllBytes(file);
            var stem = Name(file).Replace('/', '_');
            foreach (var percent in new[] { 10, 50, 90 })
            {
                copies.Add(Write(folder, $"{stem}.cut{percent}.fbx", bytes.AsSpan(0, bytes.Length * percent / 100)));
            }

            for (var copy = 0; copy < 4; copy++)
            {
                var flipped = (byte[])bytes.Clone();
                for (var flip = 0; flip < 8; flip++)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                copies.Add(Write(folder, $"{stem}.flip{copy}.fbx", flipped));
            }
        }

        return copies;
    }

    private static string Write(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes.ToArray());
        return path;
    }
}
