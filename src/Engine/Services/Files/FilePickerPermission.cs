namespace Engine.Services.Files;

/// <summary>The answer a pick request gets at once: whether the app may read the user's files.</summary>
public enum FilePickerPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
