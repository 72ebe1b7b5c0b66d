namespace Engine.Graphics;

/// <summary>
/// The standard lit material: a colour, a metallic and a glossiness value (0 to 1), and an optional picture.
/// Renderers share materials by reference, so a change shows on every renderer that uses this one.
/// </summary>
public sealed class Material
{
    private float _metallic;
    private float _glossiness = 0.5f;

    public Material(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A new material with the values of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        _metallic = source._metallic;
        _glossiness = source._glossiness;
        MainTexture = source.MainTexture;
    }

    public string Name { get; set; }

    public RgbaColor Color { get; set; } = RgbaColor.White;

    public float Metallic
    {
        get => _metallic;
        set => _metallic = Math.Clamp(value, 0f, 1f);
    }

    public float Glossiness
    {
        get => _glossiness;
        set => _glossiness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A picture multiplied with the colour through the mesh's texture coordinates, or none.</summary>
    public Texture2D? MainTexture { get; set; }

    public override string ToString() => Name;
}
