using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Files;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The real main scene in a 1280x720 headless window with the built-in language table, against the HTTPS
/// test shop, with a signed-in user whose profile the test gives and a file dialog the test answers.
/// </summary>
internal sealed class RequestScene : IAsyncDisposable
{
    private readonly FilePicker _previousPicker = FilePicker.Current;

    private RequestScene(ShopScope shop)
    {
        Shop = shop;
        FilePicker.Current = new FilePicker(Dialog);
        Window = new Window { Width = 1280, Height = 720, Content = shop.Engine.Host };
        Window.Show();
    }

    public ShopScope Shop { get; }

    public ScriptedFileDialog Dialog { get; } = new();

    public Window Window { get; }

    public Control Root => ViewsInitializer.Instance!.Document.RootVisualElement;

    public EngineScope Scope => Shop.Engine;

    /// <summary>
    /// Starts the scene. With <paramref name="guideSeen"/> the first-run guide was closed before; a
    /// <paramref name="profile"/> makes a user signed in with it (its e-mail and phone come from the identity).
    /// </summary>
    public static async Task<RequestScene> StartAsync(Profile? profile = null, bool guideSeen = true)
    {
        var shop = await ShopScope.StartAsync();
        Languages.Localization.Reset();
        if (guideSeen)
        {
            SettingsStore.SetString("Instruction", "Viewed");
        }

        var scene = new RequestScene(shop);
        scene.Load();
        if (profile is not null)
        {
            UserProfile.FetchProfile = () => Task.FromResult<Profile?>(profile);
            await UserProfile.UpdateUserAsync(new FakeUser(profile.Email, profile.PhoneNumber));
        }

        return scene;
    }

    public static Profile FullProfile() => new() { Name = "Anna", PhoneNumber = "+79991234567", Email = "anna@korvalt.example" };

    /// <summary>Loads the main scene again, as after a return from the AR scene or a new start.</summary>
    public void Load()
    {
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        Settle();
    }

    public T Element<T>(string screen, string name)
        where T : Control => global::UI.ElementExtensions.Query<T>(global::UI.ElementExtensions.Query<Control>(Root, screen)!, name)!;

    public T Controller<T>()
        where T : IView => ViewsController.Views.OfType<T>().First();

    public void Click(Control element)
    {
        Settle();
        var centre = element.TranslatePoint(new Point(element.Bounds.Width / 2, element.Bounds.Height / 2), Window)!.Value;
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Settle();
    }

    /// <summary>Types <paramref name="text"/> into a field as a user would: focus, then the text.</summary>
    public void Type(global::Engine.UI.TextField field, string text)
    {
        field.Focus();
        Settle();
        field.Value = text;
        Settle();
    }

    /// <summary>The personal-design form's Upload, then the user's choice in the dialog, then the file read to its end.</summary>
    public void Pick(string path)
    {
        Click(Element<Button>("PersonalDesignView", "UploadButton"));
        Assert.True(RunUntil(() => Dialog.IsOpen));
        var outcomes = PickOutcomes();
        Dialog.Choose(path);
        Assert.True(RunUntil(() => PickOutcomes() > outcomes));
        Settle();
    }

    public bool RunUntil(Func<bool> condition) => Scope.RunUntil(condition, 3000);

    public void Settle() => TestWindow.Settle(Window);

    public static bool Shown(Control element) => element.IsEffectivelyVisible && TopLevel.GetTopLevel(element) is not null;

    public async ValueTask DisposeAsync()
    {
        ViewsController.DeInitialize();
        Window.Close();
        FilePicker.Current = _previousPicker;
        UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        Languages.Localization.Reset();
        await Shop.DisposeAsync();
    }

    private int PickOutcomes() =>
        Scope.Log.Lines.Count(l => l.Text.StartsWith("File accepted: ", StringComparison.Ordinal) || l.Text.StartsWith("File refused: ", StringComparison.Ordinal));
}
