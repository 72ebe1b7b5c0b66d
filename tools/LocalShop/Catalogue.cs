namespace LocalShop;

/// <summary>The sample catalogue: the app's data sets, whose addresses name the shop as "{shop}".</summary>
public sealed class Catalogue
{
    private readonly string _wheelDiscs;
    private readonly string _brakeSystems;

    public Catalogue(string directory)
    {
        _wheelDiscs = File.ReadAllText(Path.Combine(directory, "WheelDiscs.json"));
        _brakeSystems = File.ReadAllText(Path.Combine(directory, "BrakeSystems.json"));
    }

    public string WheelDiscs(string host) => _wheelDiscs.Replace("{shop}", host, StringComparison.Ordinal);

    public string BrakeSystems(string host) => _brakeSystems.Replace("{shop}", host, StringComparison.Ordinal);
}
