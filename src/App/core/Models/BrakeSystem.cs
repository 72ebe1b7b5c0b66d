/*
 * Carries the brake-specific fields of a catalogue record on top of those in Model.
 * Newtonsoft.Json fills the private fields by their attributes, the public properties only read
 * them, and DeepCopy makes the separate instance that BrakeSystemsManager stores when its list is
 * refreshed.
 */
using Models.Json;
using Newtonsoft.Json;

namespace Models.MainModels;

/// <summary>A brake system of the catalogue; compared by identity.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BrakeSystem : Model
{
    /// <summary>
    /// With opt-in serialization only marked members take part, so the attribute sits on the
    /// private field and the property of the same meaning stays out of the JSON.
    /// </summary>
    [JsonProperty("number_of_pistons")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _numberOfPistons;

    [JsonProperty("disk_size")]
    [JsonConverter(typeof(TextConverter))]
    private string? _diskSize;

    [JsonProperty("pads")]
    [JsonConverter(typeof(TextConverter))]
    private string? _pads;

    [JsonProperty("adapters")]
    [JsonConverter(typeof(TextConverter))]
    private string? _adapters;

    [JsonProperty("hoses")]
    [JsonConverter(typeof(TextConverter))]
    private string? _hoses;

    [JsonProperty("fasteners")]
    [JsonConverter(typeof(TextConverter))]
    private string? _fasteners;

    [JsonProperty("additional_options")]
    [JsonConverter(typeof(TextConverter))]
    private string? _additionalOptions;

    [JsonProperty("applicability")]
    [JsonConverter(typeof(TextConverter))]
    private string? _applicability;

    /// <summary>
    /// A key missing from the JSON leaves the field at 0, which can't be told apart from a received
    /// 0.
    /// </summary>
    [JsonProperty("min_radius")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _minRadius;

    [JsonProperty("max_radius")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _maxRadius;

    [JsonProperty("diameter")]
    [JsonConverter(typeof(IntegerConverter))]
    private int _diameter;

    public int NumberOfPistons => _numberOfPistons;

    public string? DiskSize => _diskSize;

    public string? Pads => _pads;

    public string? Adapters => _adapters;

    public string? Hoses => _hoses;

    public string? Fasteners => _fasteners;

    public string? AdditionalOptions => _additionalOptions;

    public string? Applicability => _applicability;

    public int MinRadius => _minRadius;

    public int MaxRadius => _maxRadius;

    /// <summary>The brake disc's diameter in millimetres.</summary>
    public int Diameter => _diameter;

    /// <summary>
    /// A field added to this class needs its own line here. If _diameter were left out, a received
    /// 355 would reach the refreshed list as 0, with no error. Copying the string references is
    /// enough, since strings can't change.
    /// </summary>
    public BrakeSystem DeepCopy()
    {
        var copy = new BrakeSystem();
        // Model's own fields are handled by the base class, so only the fields declared here
        // follow.
        CopyBaseTo(copy);
        copy._numberOfPistons = _numberOfPistons;
        copy._diskSize = _diskSize;
        copy._pads = _pads;
        copy._adapters = _adapters;
        copy._hoses = _hoses;
        copy._fasteners = _fasteners;
        copy._additionalOptions = _additionalOptions;
        copy._applicability = _applicability;
        copy._minRadius = _minRadius;
        copy._maxRadius = _maxRadius;
        copy._diameter = _diameter;
        return copy;
    }
}
