/*
 * Checks the language table that ships with the app, as opposed to small tables written for a
 * test. Keys lists the table's keys, and the tests use them to look for missing translations and
 * for messages without a row. The other two load the main scene across a simulated restart and
 * draw Cyrillic and Chinese characters to see that the font has them. Localization state is
 * static, so each test works inside a LanguageTableScope that resets it.
 */
using System.Reflection;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Languages;
using MainScene.Initializers;
using Models.Json;
using Models.MainModels;
using static Languages.Localization;

namespace KorvaltAR.Tests.LanguageTable;

public sealed class BuiltInTableTests
{
    private static string BuiltInTable => File.ReadAllText(Scenes.LanguageTablePath);

    /// <summary>
    /// The dictionary is private to the localization class, hence the reflection; renaming that
    /// field breaks this helper. The keys are copied into a new list, which outlives the reset at
    /// the end of the scope, but the table does not, so a caller that looks up texts must call
    /// Initialize again.
    /// </summary>
    private static List<string> Keys()
    {
        // The table's own keys, read the way the app reads them: the first cell of each line after the second.
        using var scope = new LanguageTableScope();
        Initialize(BuiltInTable);
        var values = typeof(Languages.Localization).GetField("_localizedValues", BindingFlags.NonPublic | BindingFlags.Static)!;
        return [.. ((Dictionary<string, List<string>>)values.GetValue(null)!).Keys];
    }

    [Fact]
    public void Every_text_of_the_built_in_table_has_all_four_languages()
    {
        var keys = Keys();
        using var scope = new LanguageTableScope();
        Initialize(BuiltInTable);
        // A key with a line break in it proves that a quoted cell spanning two lines is read as
        // one cell.
        Assert.Contains("Please wait.\nLoading model", keys);
        Assert.True(keys.Count > 100);

        foreach (var language in Enum.GetValues<Language>())
        {
            ChangeLanguage(language);
            var texts = keys.Select(GetString).ToList();
            foreach (var (key, text) in keys.Zip(texts))
            {
                if (key.EndsWith(" _template_", StringComparison.Ordinal))
                {
                    // A template must keep its placeholder in every language, which shows when the
                    // formatted text contains the number.
                    using var template = new LocalizedString(key);
                    Assert.Contains("+33612345678", template.Format("+33612345678"));
                }
                else if (language != Language.EN)
                {
                    // A lookup that finds nothing returns the key, so a text equal to its key
                    // counts as untranslated. The three listed words are let through because a
                    // translation may be spelled the same.
                    Assert.True(text != key || key is "Catalogue" or "Options" or "Ok", $"{key} is not translated into {language}");
                }
            }
        }

        // These catch what the comparison misses: a blank cell that falls back to an English text
        // different from its key logs an error, and a duplicate key logs a warning.
        Assert.Empty(scope.Engine.Log.Texts(LogLevel.Error));
        Assert.Empty(scope.Engine.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Every_message_of_the_message_table_is_in_the_built_in_table()
    {
        var keys = Keys().ToHashSet();
        // Messages are gathered from fields and properties alike, so a message declared either way
        // is checked.
        var messages = typeof(Messages).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(LocalizedString))
            .Select(f => (f.Name, ((LocalizedString)f.GetValue(null)!).Key))
            .Concat(typeof(Messages).GetProperties(BindingFlags.Public | BindingFlags.Static)
                .Where(p => p.PropertyType == typeof(LocalizedString))
                .Select(p => (p.Name, ((LocalizedString)p.GetValue(null)!).Key)))
            .ToList();

        Assert.NotEmpty(messages);
        Assert.All(messages, m => Assert.True(keys.Contains(m.Key), $"Messages.{m.Name} (\"{m.Key}\") is not in the language table"));
    }

    [AvaloniaFact]
    public void With_Russian_chosen_the_restarted_app_comes_up_in_Russian()
    {
        using var scope = new LanguageTableScope(SystemLanguage.English);
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        Assert.Equal(Language.EN, CurrentLanguage);
        Assert.Equal("Yes", Messages.Yes.Value);
        ChangeLanguage(Language.RU);

        // A new start: the scene torn down, the settings file read again, no table until the main scene loads.
        SceneManager.ResetAll();
        LanguageTableScope.Restart();
        // The stored choice is not applied yet: English stays current until the scene load builds
        // the table.
        Assert.Equal(Language.EN, CurrentLanguage);
        SceneManager.LoadScene(SceneNames.MainScene);

        Assert.Equal(Language.RU, CurrentLanguage);
        Assert.Equal("Да", Messages.Yes.Value);
        Assert.Equal("Составные", Messages.Sostavnoy.Value);
        // The price text follows the current language too, here with the rouble sign.
        Assert.Equal("1200 ₽", ModelJson.Read<WheelDisk>("""{"price_RUB": 1200}""")!.Price);
        Assert.Empty(scope.Engine.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void The_window_draws_the_Cyrillic_and_Chinese_texts_of_the_table()
    {
        using var scope = new LanguageTableScope();
        Initialize(BuiltInTable);
        var lines = new StackPanel { Margin = new Avalonia.Thickness(16), Spacing = 8, Background = Brushes.White };
        foreach (var language in new[] { Language.RU, Language.CH, Language.FR })
        {
            ChangeLanguage(language);
            foreach (var key in new[] { "Catalogue", "Brake systems", "View in AR", "Price starts at:" })
            {
                lines.Children.Add(new TextBlock { Text = GetString(key), FontSize = 22, Foreground = Brushes.Black });
            }
        }

        var window = new Window { Width = 480, Height = 640, Content = lines, Background = Brushes.White };
        window.Show();
        try
        {
            using var frame = window.CaptureRenderedFrame()!;
            // The picture stays in the temp folder for a look by eye; the process id keeps
            // parallel runs from overwriting each other's.
            var path = Path.Combine(Path.GetTempPath(), $"korvaltar-glyphs-{Environment.ProcessId}.png");
            frame.Save(path, PngBitmapEncoderOptions.Default);

            // A missing glyph draws the font's empty box, the same for every character: real glyphs differ.
            Assert.NotEqual(Glyph(window, "中"), Glyph(window, "國"));
            Assert.NotEqual(Glyph(window, "Ж"), Glyph(window, "Д"));
            // U+E000 is a private-use code point with no standard character, so it stands in for a
            // missing glyph here.
            Assert.NotEqual(Glyph(window, "制"), Glyph(window, "\uE000"));
            Assert.NotEqual(Glyph(window, "Ж"), Glyph(window, "\uE000"));
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>The pixels of one character drawn alone, as a text to compare.</summary>
    private static string Glyph(Window window, string character)
    {
        // This replaces the window's content, so the frame with all the lines has to be captured
        // before the first call.
        window.Content = new TextBlock { Text = character, FontSize = 40, Foreground = Brushes.Black, Background = Brushes.White };
        using var frame = window.CaptureRenderedFrame()!;
        using var stream = new MemoryStream();
        frame.Save(stream, PngBitmapEncoderOptions.Default);
        return Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(stream.ToArray()));
    }
}
