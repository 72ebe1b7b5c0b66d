/*
 * Checks the value behaviour of the product records, meaning equality, hash codes and copies,
 * along with cache file names and the texts of a confirmation. Disc builds one base disc and lets
 * a test append JSON properties, so two discs differ only in the keys the test names.
 */
using Languages;
using Models;
using Models.Json;
using Models.MainModels;
using Models.Structs;
using Tools;

namespace KorvaltAR.Tests.Core;

public sealed class ProductRecordTests
{
    /// <summary>
    /// The extra text must start with a comma. A key given again overrides the base value, as the
    /// last one wins: adding "rim": "B" turns the rim from "A" into "B".
    /// </summary>
    private static WheelDisk Disc(string extra = "") =>
        ModelJson.Read<WheelDisk>($$"""{"id": 1, "name": "R", "rim": "A", "price_USD": "10", "images": [{"url": "https://s/a.jpg"}] {{extra}} }""")!;

    [Theory]
    [InlineData("https://x.y/a/b.png", "xyabpng")]
    [InlineData("https://x.y/a/b.png?v=2", "xyabpng")]
    [InlineData("https://a.b/c/d-e.jpg?x=1", "abcdejpg")]
    [InlineData("http://a/b", "httpab")]
    [InlineData("https://шоп.рф/колесо_1.jpg", "шопрфколесо_1jpg")]
    [InlineData("", "")]
    public void Cache_file_names(string url, string fileName) => Assert.Equal(fileName, StringUtils.ConvertUrlToFileName(url));

    [Fact]
    public void Equality_takes_the_twelve_fields_and_nothing_else()
    {
        var a = Disc();
        // Price, images and colour all differ here and the discs are still equal, so equality
        // can't be used to detect a changed price.
        Assert.True(a == Disc(""", "price_USD": "99", "images": [], "color": "red" """));
        Assert.Equal(a.GetHashCode(), Disc(""", "price_EUR": "5" """).GetHashCode());
        Assert.False(a == Disc(""", "rim": "B" """));
        Assert.False(a.Equals((object)ModelJson.Read<BrakeSystem>("""{"id": 1}""")!));
        Assert.True((WheelDisk?)null == null);
        Assert.False(a == null);
    }

    [Fact]
    public void A_deep_copy_carries_every_value_and_shares_the_lists()
    {
        var source = Disc(""", "disk_type": "2/3-pieces", "price_RUB": "900", "visual_3d_models": [{"url": "https://s/m.fbx"}] """);
        var calls = 0;
        source.OnModelUpdated += () => calls++;

        var copy = source.DeepCopy();

        Assert.NotSame(source, copy);
        Assert.True(copy == source);
        Assert.Equal(WheelDisk.DiskType.SOSTAVNOY, copy.Type);
        Assert.Same(source.Images, copy.Images);
        Assert.Same(source.Models, copy.Models);
        // Added to the source after copying and yet seen in the copy, 1 + 1 = 2, because both hold
        // the same list.
        source.Images!.Add(new Image("https://s/new.jpg"));
        Assert.Equal(2, copy.Images!.Count);
    }

    [Fact]
    public void Image_equality_ignores_the_marks()
    {
        var a = new Image("https://s/a.jpg");
        var b = new Image("https://s/a.jpg") { IsDownloading = true, IsDisplayed = true };
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(default(Image) == default(Image));
        // Addresses are compared in full, query included, although both of these would give the
        // same cache file name, sajpg.
        Assert.NotEqual(a, new Image("https://s/a.jpg?v=1"));
    }

    [Fact]
    public void A_confirmation_without_captions_takes_yes_and_no()
    {
        var question = new ConfirmationModel("Delete?");
        Assert.Same(Messages.Yes, question.YesMessage);
        Assert.Same(Messages.No, question.NoMessage);
        Assert.Equal("Delete?", question.Message);

        question.SetMessage(new LocalizedString("Cancel Changes?"));
        // The text goes through the language table, so the expected value is looked up the same
        // way and not written out.
        Assert.Equal(Localization.GetString("Cancel Changes?"), question.Message);
    }
}
