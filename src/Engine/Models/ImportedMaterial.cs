using System.Numerics;

namespace Engine.Models;

/// <summary>An imported material: its name and its diffuse colour (opacity as alpha).</summary>
internal sealed record ImportedMaterial(string Name, Vector4 Color);
