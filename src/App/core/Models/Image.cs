/*
 * Identifies a picture by URL and derived file name and carries working marks beside them. As a
 * struct it is copied on assignment, so a mark set on one copy doesn't show in another, while
 * copies made after OnDownloaded is set share the same handler list.
 */
using Avalonia.Media.Imaging;
using Tools;

namespace Models.Structs;

/// <summary>A product picture: its URL and cache file name, with the image manager's working marks.</summary>
public struct Image : IEquatable<Image>
{
    private string _url;
    private string _fileName;

    public bool IsDownloading;
    public bool IsLoading;
    public bool IsDisplayed;
    public List<Action<Image, Bitmap>>? OnDownloaded;

    public Image(string url)
    {
        _url = url;
        _fileName = StringUtils.ConvertUrlToFileName(url);
        IsDownloading = false;
        IsLoading = false;
        IsDisplayed = false;
        OnDownloaded = null;
    }

    public readonly string URL => _url;

    public readonly string FileName => _fileName;

    /// <summary>
    /// The marks are left out on purpose of lookup: ImagesManager uses the struct as a dictionary
    /// key, and a picture must be found whatever its marks say.
    /// </summary>
    public readonly bool Equals(Image other) =>
        string.Equals(_url, other._url, StringComparison.Ordinal) && string.Equals(_fileName, other._fileName, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is Image other && Equals(other);

    /// <summary>
    /// A default struct has null strings, which count as 0 here.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(_url is null ? 0 : StringComparer.Ordinal.GetHashCode(_url), _fileName is null ? 0 : StringComparer.Ordinal.GetHashCode(_fileName));

    public static bool operator ==(Image left, Image right) => left.Equals(right);

    public static bool operator !=(Image left, Image right) => !left.Equals(right);

    public override readonly string ToString() => _url ?? string.Empty;
}
