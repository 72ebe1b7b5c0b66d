/*
 * Checks how shop replies become models: which JSON shapes are accepted, how values are converted
 * and what one bad value does. The tests go through ModelJson.Read, which gives null for an
 * unreadable text instead of throwing, so null is the sign of failure. Reading is lenient about
 * the kind of a scalar, the case of a key and unknown keys, but a value that can't fit its field
 * spoils the whole reply.
 */
using Models;
using Models.Json;
using Models.MainModels;

namespace KorvaltAR.Tests.Core;

public sealed class ProductJsonTests
{
    /// <summary>
    /// Mixes the kinds on purpose: numbers and a boolean for text fields, text for an integer, a
    /// key in capitals and unknown keys, one of them holding an array.
    /// </summary>
    private const string Disc = """
        {"id": 7, "name": "Forged R1", "disk_type": "2/3-pieces", "diameter": 20, "width": "9.50", "height": true,
         "rim": "A", "bolt_pattern": "5x112", "material": "alloy", "min_size": "18", "max_size": 21,
         "price_USD": 1200, "price_CNY": "8600", "center_bore": 66.6,
         "images": [{"url": "https://shop.example/a.jpg?v=2", "alt": "ignored"}, {"URL": "https://shop.example/b.png"}],
         "visual_3d_models": [{"url": "https://shop.example/m/r1.fbx"}], "unknown_key": [1, 2]}
        """;

    [Fact]
    public void A_disc_reads_every_field_by_the_rules()
    {
        var disc = Assert.Single(ModelJson.Read<List<WheelDisk>>($"[{Disc}]")!);

        Assert.Equal(7, disc.Id);
        Assert.Equal(WheelDisk.DiskType.SOSTAVNOY, disc.Type);
        // Text fields take the token as it is written: 20 becomes "20", true becomes "true", and
        // "9.50" keeps its last zero.
        Assert.Equal("20", disc.Diameter);
        Assert.Equal("9.50", disc.Width);
        Assert.Equal("true", disc.Height);
        Assert.Equal("66.6", disc.CenterBore);
        Assert.Equal(18, disc.MinSize);
        Assert.Equal(21, disc.MaxSize);
        Assert.Equal(["https://shop.example/a.jpg?v=2", "https://shop.example/b.png"], disc.Images!.Select(i => i.URL));
        // Made from the address: the scheme and the query go, then the punctuation, so
        // shop.example/a.jpg becomes shopexampleajpg.
        Assert.Equal("shopexampleajpg", disc.Images![0].FileName);
        Assert.True(disc.HasAR);
        Assert.Equal("shopexamplemr1fbx", disc.Models![0].Filename);
        Assert.Null(disc.Description);
    }

    /// <summary>
    /// A good first entry doesn't survive a bad second one. 99999999999 is over the int limit of
    /// 2147483647, and the min_size value doesn't even fit a long. The other rows have a wrong
    /// shape, a missing or null address, a fractional or non-numeric id, an unclosed array, or an
    /// object where a list is expected.
    /// </summary>
    [Theory]
    [InlineData("""[{"id": 1, "images": ["https://shop.example/a.jpg"]}]""")]
    [InlineData("""[{"id": 1, "images": [{"alt": "no url"}]}]""")]
    [InlineData("""[{"id": 1, "images": [{"url": null}]}]""")]
    [InlineData("""[{"id": 1, "visual_3d_models": [{}]}]""")]
    [InlineData("""[{"id": 1, "name": {"first": "x"}}]""")]
    [InlineData("""[{"id": "seven"}]""")]
    [InlineData("""[{"id": 1.5}]""")]
    [InlineData("""[{"id": 1}, {"id": 99999999999}]""")]
    [InlineData("""[{"id": 1}, {"min_size": 100000000000000000000}]""")]
    [InlineData("""[{"id": 1}""")]
    [InlineData("""{"id": 1}""")]
    public void One_bad_value_makes_the_whole_reply_unreadable(string json) =>
        Assert.Null(ModelJson.Read<List<WheelDisk>>(json));

    /// <summary>
    /// A reply of null reads as null, just like an unreadable one, while [] gives an empty list; a
    /// null inside an entry is accepted.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("[]", 0)]
    [InlineData("""[{"id": 1, "visual_3d_models": null, "name": null}, {"id": 2}]""", 2)]
    public void Null_and_empty_replies(string json, int? count) =>
        Assert.Equal(count, ModelJson.Read<List<BrakeSystem>>(json)?.Count);

    /// <summary>
    /// Only the exact text in lower case gives SOSTAVNOY; other case, other text, empty and null
    /// fall back to MONOBLOCK.
    /// </summary>
    [Theory]
    [InlineData("2/3-pieces", WheelDisk.DiskType.SOSTAVNOY)]
    [InlineData("2/3-PIECES", WheelDisk.DiskType.MONOBLOCK)]
    [InlineData("monoblock", WheelDisk.DiskType.MONOBLOCK)]
    [InlineData("", WheelDisk.DiskType.MONOBLOCK)]
    [InlineData(null, WheelDisk.DiskType.MONOBLOCK)]
    public void Disc_type_from_its_text(string? text, WheelDisk.DiskType expected)
    {
        // A null text stands for a reply without the disk_type key, so the default is checked
        // through the reader as well as directly.
        var json = text is null ? """[{"id": 1}]""" : $$"""[{"id": 1, "disk_type": "{{text}}"}]""";
        Assert.Equal(expected, ModelJson.Read<List<WheelDisk>>(json)![0].Type);
        Assert.Equal(expected, WheelDisk.GetTypeFromString(text));
    }

    [Theory]
    [InlineData("""{"visual_3d_models": []}""", false)]
    [InlineData("""{"visual_3d_models": null}""", false)]
    [InlineData("""{}""", false)]
    [InlineData("""{"visual_3d_models": [{"url": "https://s/x.fbx"}]}""", true)]
    public void HasAR_needs_a_model_file(string json, bool hasAR) =>
        Assert.Equal(hasAR, ModelJson.Read<BrakeSystem>(json)!.HasAR);

    [Fact]
    public void Only_the_url_is_taken_from_a_model_entry()
    {
        var disc = ModelJson.Read<WheelDisk>("""{"visual_3d_models": [{"url": "https://s/m/r1.fbx", "filename": "../../escape", "Filename": "/etc/x"}]}""")!;
        // The file name is computed from the address, s/m/r1.fbx giving smr1fbx; the names sent in
        // the reply have no effect, whatever their case.
        Assert.Equal("smr1fbx", disc.Models![0].Filename);
        Assert.Equal("smr1fbx", ModelJson.Read<Models.Structs.Visual3DModel>("""{"url": "https://s/m/r1.fbx", "filename": "../x"}""")!.Filename);
    }

    [Fact]
    public void A_profile_matches_keys_exactly_then_ignoring_case()
    {
        // PHONE_NUMBER has no exact match and is found by ignoring case; the birth date stays text
        // and isn't parsed.
        var profile = ModelJson.Read<Profile>("""{"email": "a@b.c", "PHONE_NUMBER": "+79991234567", "nickname": "x", "birthdate": "1990-01-02"}""")!;

        Assert.Equal("a@b.c", profile.Email);
        Assert.Equal("+79991234567", profile.PhoneNumber);
        Assert.Equal("1990-01-02", profile.Birthdate);
        Assert.Null(profile.Country);
    }

    [Fact]
    public void A_brake_system_reads_integers_from_strings()
    {
        var brake = ModelJson.Read<BrakeSystem>("""{"id": 3, "number_of_pistons": "6", "min_radius": 17, "max_radius": "21", "diameter": 380, "pads": 4}""")!;

        // The field's type decides the conversion, not the token: "6" and "21" become integers,
        // while the number 4 becomes the text "4".
        Assert.Equal((6, 17, 21, 380, "4"), (brake.NumberOfPistons, brake.MinRadius, brake.MaxRadius, brake.Diameter, brake.Pads));
    }
}
