/*
 * Describes one wheel disc as read from JSON, adding disc-specific fields to those of Model.
 * Json.NET fills the private fields through their converters and then calls OnDeserialized, which
 * derives the disc type from its text. Measures such as the diameter, and the prices, are held as
 * text, so 12.50 keeps its trailing zero. Price and GetLocalizedDiskType look up the current
 * language on each call, so their results change with it. Equality and hashing use the id, the
 * name and the disc's own fields except the prices.
 */
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Languages;
using Models.Json;

namespace Models.MainModels;

/// <summary>A wheel disc of the catalogue.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class WheelDisk : Model, IEquatable<WheelDisk>
{
    [JsonProperty("disk_type")]
    [JsonConverter(typeof(TextConverter))]
    private string? _diskType;

    /// <summary>
    /// Derived from _diskType and kept out of the JSON, so it must be set again wherever _diskType
    /// is assigned, as OnDeserialized and DeepCopy do. Until then it is MONOBLOCK, the zero value.
    /// </summary>
    [JsonIgnore]
    private DiskType _type;

    [JsonProperty("diameter")]
    [JsonConverter(typeof(TextConverter))]
    private string? _diameter;

    [JsonProperty("width")]
    [JsonConverter(typeof(TextConverter))]
    private string? _width;

    [JsonProperty("height")]
    [JsonConverter(typeof(TextConverter))]
    private string? _height;

    [JsonProperty("rim")]
    [JsonConverter(typeof(TextConverter))]
    private string? _rim;

    [JsonProperty("bolt_pattern")]
    [JsonConverter(typeof(TextConverter))]
    private string? _boltPattern;

    [JsonProperty("material")]
    [JsonConverter(typeof(TextConverter))]
    private string? _material;

    /// <summary>
    /// A missing or null limit reads as 0, so 0 can't be told apart from a limit the server sent as
    /// 0.
    /// </summary>
    [JsonProperty("min_size")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _minSize;

    [JsonProperty("max_size")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _maxSize;

    [JsonProperty("price_USD")]
    [JsonConverter(typeof(TextConverter))]
    private string? _price_USD;

    [JsonProperty("price_EUR")]
    [JsonConverter(typeof(TextConverter))]
    private string? _price_EUR;

    [JsonProperty("price_RUB")]
    [JsonConverter(typeof(TextConverter))]
    private string? _price_RUB;

    [JsonProperty("price_CNY")]
    [JsonConverter(typeof(TextConverter))]
    private string? _price_CNY;

    [JsonProperty("price_AED")]
    [JsonConverter(typeof(TextConverter))]
    private string? _price_AED;

    [JsonProperty("center_bore")]
    [JsonConverter(typeof(TextConverter))]
    private string? _centerBore;

    public enum DiskType
    {
        MONOBLOCK = 0,
        SOSTAVNOY = 1,
    }

    public DiskType Type => _type;

    public string? DiskTypeText => _diskType;

    public string? Diameter => _diameter;

    public string? Width => _width;

    public string? Height => _height;

    public string? Rim => _rim;

    public string? BoltPattern => _boltPattern;

    public string? Material => _material;

    public int MinSize => _minSize;

    public int MaxSize => _maxSize;

    public string? CenterBore => _centerBore;

    public string? PriceAED => _price_AED;

    /// <summary>The price of the current language, a blank and that language's currency sign.</summary>
    public string Price
    {
        // Picks one of the stored prices and converts nothing: CH takes CNY, FR takes EUR, RU
        // takes RUB and any other language USD. The sign comes from a separate lookup in
        // Localization, so a currency changed here must be matched there. A null price gives an
        // empty text before the blank.
        get
        {
            var price = Localization.CurrentLanguage switch
            {
                Localization.Language.CH => _price_CNY,
                Localization.Language.FR => _price_EUR,
                Localization.Language.RU => _price_RUB,
                _ => _price_USD,
            };
            return $"{price} {Localization.GetCurrentLanguageCurrencySign()}";
        }
    }

    /// <summary>
    /// Only the exact text "2/3-pieces" gives SOSTAVNOY; null, an unknown text or another casing
    /// gives MONOBLOCK, so no input fails.
    /// </summary>
    public static DiskType GetTypeFromString(string? diskType) =>
        string.Equals(diskType, "2/3-pieces", StringComparison.Ordinal) ? DiskType.SOSTAVNOY : DiskType.MONOBLOCK;

    /// <summary>The display text of a disc type in the current language.</summary>
    public static string GetLocalizedDiskType(DiskType type, bool plural) => type switch
    {
        DiskType.SOSTAVNOY when Localization.CurrentLanguage == Localization.Language.RU => plural ? "Составные" : "Составной",
        DiskType.SOSTAVNOY => Messages.Sostavnoy.Value,
        DiskType.MONOBLOCK when plural => Messages.Monoblocks.Value,
        _ => Messages.Monoblock.Value,
    };

    /// <summary>
    /// For SOSTAVNOY the plural flag matters only in Russian; in other languages singular and
    /// plural share one message.
    /// </summary>
    public string GetLocalizedDiskType(bool plural) => GetLocalizedDiskType(Type, plural);

    /// <summary>
    /// Copies the base fields first, then this class's own. The picture and 3D model lists remain
    /// shared with the source, so a change to a list shows in both records, and handlers of
    /// OnModelUpdated are not carried over. A field added to the class must be added here too, or
    /// copies lose it.
    /// </summary>
    public WheelDisk DeepCopy()
    {
        var copy = new WheelDisk();
        CopyBaseTo(copy);
        copy._diskType = _diskType;
        // Worked out from the text, because no deserialization callback runs for an object built
        // here.
        copy._type = GetTypeFromString(_diskType);
        copy._diameter = _diameter;
        copy._width = _width;
        copy._height = _height;
        copy._rim = _rim;
        copy._boltPattern = _boltPattern;
        copy._material = _material;
        copy._minSize = _minSize;
        copy._maxSize = _maxSize;
        copy._price_USD = _price_USD;
        copy._price_EUR = _price_EUR;
        copy._price_RUB = _price_RUB;
        copy._price_CNY = _price_CNY;
        copy._price_AED = _price_AED;
        copy._centerBore = _centerBore;
        return copy;
    }

    public bool Equals(WheelDisk? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // Prices, pictures, 3D models and base texts such as the description are not compared, so
        // two records that differ only in price are equal. Texts must match exactly: "17" and
        // "17.0" differ.
        return _id == other._id
            && Same(_name, other._name)
            && Same(_diskType, other._diskType)
            && Same(_diameter, other._diameter)
            && Same(_width, other._width)
            && Same(_height, other._height)
            && Same(_rim, other._rim)
            && Same(_boltPattern, other._boltPattern)
            && Same(_material, other._material)
            && _minSize == other._minSize
            && _maxSize == other._maxSize
            && Same(_centerBore, other._centerBore);
    }

    public override bool Equals(object? obj) => obj is WheelDisk other && Equals(other);

    /// <summary>
    /// Adds the same fields that Equals compares, with the same ordinal rule, so equal discs get
    /// equal hashes; change both together. HashCode is seeded per process, so the result must not
    /// be stored or sent.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = default(HashCode);
        hash.Add(_id);
        hash.Add(_name, StringComparer.Ordinal);
        hash.Add(_diskType, StringComparer.Ordinal);
        hash.Add(_diameter, StringComparer.Ordinal);
        hash.Add(_width, StringComparer.Ordinal);
        hash.Add(_height, StringComparer.Ordinal);
        hash.Add(_rim, StringComparer.Ordinal);
        hash.Add(_boltPattern, StringComparer.Ordinal);
        hash.Add(_material, StringComparer.Ordinal);
        hash.Add(_minSize);
        hash.Add(_maxSize);
        hash.Add(_centerBore, StringComparer.Ordinal);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Null equals only null. The test uses "is null" because "left == null" would call this
    /// operator again without end.
    /// </summary>
    public static bool operator ==(WheelDisk? left, WheelDisk? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(WheelDisk? left, WheelDisk? right) => !(left == right);

    /// <summary>
    /// Json.NET calls this once the record's fields are filled, so the place of "disk_type" among
    /// the keys doesn't matter.
    /// </summary>
    [OnDeserialized]
    private void OnDeserialized(StreamingContext context) => _type = GetTypeFromString(_diskType);

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
