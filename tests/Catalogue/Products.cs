/*
 * Builds catalogue products by filling a JSON text from a few arguments and reading it through
 * ModelJson, so the tests' records pass through JSON reading instead of being set field by field.
 */
using Models.Json;
using Models.MainModels;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>Small product records for the catalogue's tests.</summary>
internal static class Products
{
    /// <summary>
    /// Names and price follow the id, so records can be told apart: id 3 gives "Disc 3" at "300".
    /// Without ar the model list is empty, not absent.
    /// </summary>
    public static WheelDisk Disc(int id, bool composite = false, bool ar = false, params string[] pictures) =>
        ModelJson.Read<WheelDisk>($$"""
            {"id": {{id}}, "name": "Disc {{id}}", "manufacturer": "Maker {{id}}", "model": "D{{id}}", "disk_type": "{{(composite ? "2/3-pieces" : "monoblock")}}",
             "price_USD": "{{id}}00", "diameter": "20", "width": "9.0", "center_bore": "66.6", "bolt_pattern": "5x112", "material": "Forged",
             "options": "Caps", "images": {{Urls(pictures)}}, "visual_3d_models": {{(ar ? $"[{{\"url\": \"https://models.example/{id}.fbx\"}}]" : "[]")}}}
            """)!;

    public static BrakeSystem Brake(int id, bool ar = false, params string[] pictures) =>
        ModelJson.Read<BrakeSystem>($$"""
            {"id": {{id}}, "name": "Brake {{id}}", "manufacturer": "Maker {{id}}", "model": "B{{id}}", "number_of_pistons": 6,
             "disk_size": "380", "pads": "Ceramic", "adapters": "Included", "hoses": "Steel", "fasteners": "Titanium",
             "color": "Red", "options": "Not shown", "additional_options": "Extra {{id}}", "applicability": "Any car",
             "images": {{Urls(pictures)}}, "visual_3d_models": {{(ar ? $"[{{\"url\": \"https://models.example/b{id}.fbx\"}}]" : "[]")}}}
            """)!;

    /// <summary>
    /// No pictures give "[]". Addresses go in unescaped, so they must not hold quotes or
    /// backslashes.
    /// </summary>
    private static string Urls(string[] pictures) => "[" + string.Join(",", pictures.Select(p => $"{{\"url\": \"{p}\"}}")) + "]";
}
