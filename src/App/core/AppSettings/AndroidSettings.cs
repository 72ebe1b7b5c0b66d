using Avalonia.Input;
using Engine.Runtime;
using Engine.Services;

namespace AppSettings.Android;

/// <summary>
/// On Android, turns the system Back button (arriving as the Escape key) into <see cref="OnBackButtonPressed"/>.
/// One instance lives for the process; the copies in later scenes destroy themselves. Elsewhere it does nothing.
/// </summary>
public sealed class AndroidSettings : Component
{
    private bool _isAndroid;

    public static AndroidSettings? Instance { get; private set; }

    /// <summary>Raised once per press of the Back button.</summary>
    public static event Action? OnBackButtonPressed;

    protected override void Awake()
    {
        if (Platform.Identity != RuntimePlatform.Android)
        {
            return;
        }

        _isAndroid = true;

        // Marked to survive before a duplicate goes, since destroying here is immediate.
        GameObject.DontDestroyOnLoad(GameObject);
        if (Instance is not null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    protected override void Update()
    {
        if (_isAndroid && Input.GetKeyDown(Key.Escape))
        {
            OnBackButtonPressed?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
