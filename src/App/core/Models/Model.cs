using Models.Json;
using Models.Structs;
using Newtonsoft.Json;

namespace Models.MainModels;

/// <summary>A catalogue product, base of both product kinds; records are replaced whole, never changed in place.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class Model
{
    [JsonProperty("id")]
    [JsonConverter(typeof(IntegerConverter))]
    protected int _id;

    [JsonProperty("images", ItemConverterType = typeof(ImageConverter))]
    protected List<Image>? _images;

    [JsonProperty("visual_3d_models", ItemConverterType = typeof(Visual3DModelConverter))]
    protected List<Visual3DModel>? _models;

    [JsonProperty("model")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _model;

    [JsonProperty("name")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _name;

    [JsonProperty("description")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _description;

    [JsonProperty("manufacturer")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _manufacturer;

    [JsonProperty("color")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _color;

    [JsonProperty("options")]
    [JsonConverter(typeof(TextConverter))]
    protected string? _options;

    /// <summary>Change notification of this record (a field-like event: its handlers are swapped in by compare-and-swap).</summary>
    public event Action? OnModelUpdated;

    public int Id => _id;

    public List<Image>? Images => _images;

    public List<Visual3DModel>? Models => _models;

#pragma warning disable IDE1006 // the model designation keeps its lower-case name
    public string? model => _model;
#pragma warning restore IDE1006

    public string? Name => _name;

    public string? Description => _description;

    public string? Manufacturer => _manufacturer;

    public string? Color => _color;

    public string? Options => _options;

    /// <summary>True when the product has at least one 3D model file and so can be tried on in AR.</summary>
    public bool HasAR => _models is { Count: > 0 };

    protected void RaiseModelUpdated() => OnModelUpdated?.Invoke();

    /// <summary>Copies the base fields into <paramref name="copy"/>; the picture and model lists are shared.</summary>
    protected void CopyBaseTo(Model copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy._id = _id;
        copy._images = _images;
        copy._models = _models;
        copy._model = _model;
        copy._name = _name;
        copy._description = _description;
        copy._manufacturer = _manufacturer;
        copy._color = _color;
        copy._options = _options;
    }
}
