using Authentication;
using Engine.Services.Identity;

namespace MainScene;

/// <summary>The services' configuration, made once when the app starts rather than on each one's first use.</summary>
public static class AppServices
{
    public static void Configure(AppConfig config)
    {
        Config.Current = config;
        IdentityService.DefaultOptions = FirebaseAuthenticationManager.OptionsFromConfig(Config.Current.Identity);
    }
}
