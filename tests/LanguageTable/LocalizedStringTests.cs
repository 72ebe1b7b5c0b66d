/*
 * Covers LocalizedString, a text bound to a key that renders itself again when the language
 * changes. The tests build a table inside a LanguageTableScope, create strings, call
 * ChangeLanguage and check what Value, Format and the update callbacks give. Order matters
 * throughout: strings and handlers are served in the order they were made or subscribed, and a
 * string made before the table shows its key until a change arrives.
 */
using Engine.Runtime;
using Engine.Services;
using Languages;
using static Languages.Localization;

namespace KorvaltAR.Tests.LanguageTable;

public sealed class LocalizedStringTests
{
    /// <summary>
    /// The Broken row has an unclosed brace in English and Russian, so formatting it fails.
    /// </summary>
    private const string Table = """
        KEY,en,RU,FR,CH
        -,-,-,-,-
        Yes,Yes,Да,Oui,是
        No,No,Нет,Non,否
        CodeSent _template_,Code sent to {0},Код отправлен на {0},Code envoyé au {0},验证码已发送至{0}
        Broken _template_,Broken {0,Сломано {,,
        """;

    [Fact]
    public void A_language_change_renders_every_string_made_before_a_later_callback()
    {
        using var scope = new LanguageTableScope();
        Initialize(Table);
        using var yes = new LocalizedString("Yes");
        using var no = new LocalizedString("No");
        var updates = new List<string>();
        yes.OnValueUpdated += () => updates.Add(yes.Value);
        // Declared before the handler so that the handler can read it, yet created after the
        // subscription, which puts it behind the handler in the update order.
        LocalizedString? after = null;
        var seen = new List<string>();
        LanguageChangeHandler screen = () => seen.Add($"{yes.Value} {no.Value} {after!.Value}");
        OnLanguageChanged += screen;
        after = new LocalizedString("No");
        using var disposeAfter = after;
        try
        {
            ChangeLanguage(Language.RU);

            // The strings made before the screen's callback hold the new text when it runs; one made after not yet.
            Assert.Equal(["Да Нет No"], seen);
            Assert.Equal(["Да"], updates);
            Assert.Equal("Нет", after.Value);
        }
        finally
        {
            OnLanguageChanged -= screen;
        }
    }

    [Fact]
    public void A_string_made_before_the_table_shows_its_key_until_the_first_language_change()
    {
        using var scope = new LanguageTableScope(SystemLanguage.French);
        using var yes = new LocalizedString("Yes");
        using var unset = new LocalizedString();
        Assert.Equal("Yes", yes.Value);

        // Building the table applies the language, which is a change.
        Initialize(Table);
        Assert.Equal("Oui", yes.Value);

        // Setting the key does not render the text; the string stays empty until the next language
        // change.
        unset.Key = "No";
        Assert.True(unset.IsEmpty());
        ChangeLanguage(Language.CH);
        Assert.Equal("否", unset.Value);
        Assert.False(unset.IsEmpty());
    }

    [Fact]
    public void Template_keys_format_their_current_text()
    {
        using var scope = new LanguageTableScope();
        Initialize(Table);
        using var sent = new LocalizedString("CodeSent _template_");
        using var broken = new LocalizedString("Broken _template_");

        ChangeLanguage(Language.RU);
        Assert.Equal("Код отправлен на +79990001122", sent.Format("+79990001122"));
        ChangeLanguage(Language.CH);
        // An object array is spread over the format's arguments, so {0} is "+1" and not the array.
        Assert.Equal("验证码已发送至+1", sent.Format(new object[] { "+1" }));

        // A translation that is not a valid format is shown as it stands, with an error line.
        ChangeLanguage(Language.RU);
        Assert.Equal("Сломано {", broken.Format("x"));
        Assert.Contains(scope.Engine.Log.Texts(LogLevel.Error), t => t.StartsWith("Text of \"Broken _template_\" is not a valid format: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_string_leaves_the_language_list_when_disposed_or_no_longer_referred_to()
    {
        using var scope = new LanguageTableScope();
        Initialize(Table);
        var updates = 0;
        using var watched = Watched(() => updates++);
        var forgotten = Forgotten();
        var disposed = new LocalizedString("Yes");
        disposed.Dispose();

        // The collection has to run before the language change, so that the forgotten string is
        // gone when the remaining ones are updated.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ChangeLanguage(Language.RU);

        // Nothing refers to the forgotten string; the watched one lives on for its callback.
        Assert.False(forgotten.TryGetTarget(out _));
        Assert.Equal(1, updates);
        // A disposed string keeps its last text and misses the change to "Да".
        Assert.Equal("Yes", disposed.Value);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static LocalizedString Watched(Action onUpdate)
    {
        var watched = new LocalizedString("No");
        watched.OnValueUpdated += onUpdate;
        return watched;
    }

    /// <summary>
    /// Without inlining, the only strong reference ends with this method's frame. Inlined into the
    /// test, it could linger there and keep the string alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<LocalizedString> Forgotten() => new(new LocalizedString("No"));

    private sealed class Derived(string key) : LocalizedString(key);

    [Fact]
    public void Strings_are_equal_by_key_and_class()
    {
        using var scope = new LanguageTableScope();
        using var a = new LocalizedString("Yes");
        using var b = new LocalizedString("Yes");
        using var other = new LocalizedString("yes");
        using var derived = new Derived("Yes");

        Assert.True(a.Equals(b));
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(other));
        // The casts choose the overload: the typed Equals compares keys alone, while the object
        // one also wants the same class.
        Assert.True(a.Equals((LocalizedString)derived));
        Assert.False(a.Equals((object)derived));
        Assert.False(a.Equals((object?)null));
        Assert.False(a == null);
        Assert.True((LocalizedString?)null == null);
        Assert.False(a.Equals((object)"Yes"));
    }
}
