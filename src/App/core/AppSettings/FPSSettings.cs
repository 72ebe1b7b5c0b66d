using Engine.Runtime;
using Engine.Services;

namespace AppSettings;

/// <summary>Sets the app's target frame rate when created.</summary>
public sealed class FPSSettings : Component
{
    private readonly int _targetFPS;

    public FPSSettings(int targetFPS = 60) => _targetFPS = targetFPS;

    public int TargetFPS => _targetFPS;

    protected override void Awake() => Platform.TargetFrameRate = _targetFPS;
}
