/*
 * Checks the gate a model file passes before it is imported: FbxFileCheck.IsFbxHead judges the
 * first bytes, and FbxFileCheck.Check judges a path by existence, kind, size and content. A
 * refusal is a ModelImportException whose message gives the reason, and acceptance is a plain
 * return. The file tests build their bad inputs under the scope's root.
 */
using System.Text;
using Engine.Models;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class FbxFileCheckTests
{
    /// <summary>
    /// A \x escape takes up to four hex digits, so the character after a two-digit one must not be
    /// a hex digit itself.
    /// </summary>
    public static TheoryData<string, string, bool> Heads => new()
    {
        { "binary magic", "Kaydara FBX Binary  \0\x1A\0\xE8\x1C\0\0", true },
        { "ASCII comment", "; FBX 7.4.0 project file\n; ----\nFBXHeaderExtension:  {", true },
        { "ASCII header node first", "\nFBXHeaderExtension:  {\n\tFBXHeaderVersion: 1003", true },
        { "ASCII after a byte-order mark", "\xEF\xBB\xBF; FBX 7.5.0 project file", true },
        { "magic with blanks for its zero bytes", "Kaydara FBX Binary   \x1A \x84\x1C  ", false },
        { "a PNG picture", "\x89PNG\r\n\x1A\n\0\0\0\rIHDR", false },
        { "an OBJ model", "# Blender OBJ File\nv 0 0 0\n", false },
        { "empty", "", false },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Only_binary_or_ASCII_FBX_heads_pass(string what, string head, bool passes)
    {
        // One character a byte.
        Assert.True(passes == FbxFileCheck.IsFbxHead(Encoding.Latin1.GetBytes(head)), what);
    }

    [Fact]
    public void Missing_oversized_and_foreign_files_are_refused_before_the_importer_with_a_reason()
    {
        using var scope = new EngineScope();
        var model = FbxCorpus.PathOf("phong_cube.fbx");
        var picture = Path.Combine(scope.Root, "wheel.fbx");
        // Six bytes under an .fbx name, so that the content and not the extension or the size
        // decides.
        File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0]);

        // The limit equals the file's length and nothing is thrown, so the bound is inclusive.
        FbxFileCheck.Check(model, maxFileSize: new FileInfo(model).Length);
        Assert.Contains("no model file", Assert.Throws<ModelImportException>(() => FbxFileCheck.Check(Path.Combine(scope.Root, "none.fbx"), 1 << 20)).Message, StringComparison.Ordinal);
        Assert.Contains("more than the 1000 allowed", Assert.Throws<ModelImportException>(() => FbxFileCheck.Check(model, 1000)).Message, StringComparison.Ordinal);
        Assert.Contains("not an FBX model", Assert.Throws<ModelImportException>(() => FbxFileCheck.Check(picture, 1 << 20)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(SpecialEntries.Kinds), MemberType = typeof(SpecialEntries))]
    public void A_model_path_that_is_no_regular_file_is_refused_without_being_opened(string kind)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "wheel.fbx");
        SpecialEntries.Make(kind, path);

        // Opening a special file can block until another process acts, hence the run through
        // RunWithoutWaitingOn.
        var error = SpecialEntries.RunWithoutWaitingOn(path, () => Assert.Throws<ModelImportException>(() => FbxFileCheck.Check(path, 1 << 20)));

        Assert.Equal($"'{path}' is not a regular file.", error.Message);
    }
}
