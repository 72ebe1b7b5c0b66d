using Newtonsoft.Json;
using Tools;

namespace Models.Structs;

/// <summary>One FBX file of a product's 3D model; it is cached as <see cref="Filename"/> + ".fbx".</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Visual3DModel
{
    [JsonProperty("url")]
    private readonly string _url;

    public Visual3DModel(string url)
    {
        _url = url;
        Filename = StringUtils.ConvertUrlToFileName(url);
    }

    public string URL => _url;

    public string Filename { get; set; }

    public override string ToString() => _url;
}
