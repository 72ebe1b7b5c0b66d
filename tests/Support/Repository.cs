/*
 * Finds the checkout's root by walking up from the test binaries' folder until a directory holds
 * KorvaltAR.slnx.
 */
namespace KorvaltAR.Tests.Support;

/// <summary>The checkout the tests were built from.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            var directory = new DirectoryInfo(AppContext.BaseDirectory);
            while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "KorvaltAR.slnx")))
            {
                directory = directory.Parent;
            }

            // Parent is null above the file system's root, so a failed search ends here.
            return directory?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
    }
}
