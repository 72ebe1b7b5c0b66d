/*
 * Applies one of two orientation presets to the static Screen settings when the component awakes.
 * The constructor fixes the choice, and nothing here restores the former settings when the
 * component goes.
 */
using Engine.Graphics;
using Engine.Runtime;

namespace Tools;

/// <summary>Sets the screen's orientation and auto-rotation when created.</summary>
public sealed class ScreenOrientationSetting : Component
{
    private readonly ScreenOrientation _screenOrientation;

    public ScreenOrientationSetting(ScreenOrientation screenOrientation = ScreenOrientation.PORTRAIT) =>
        _screenOrientation = screenOrientation;

    /// <summary>
    /// Inside this class the name hides the engine's enum of the same name, which is why Awake
    /// writes that one out in full.
    /// </summary>
    public enum ScreenOrientation
    {
        PORTRAIT = 0,
        LANDSCAPE = 1,
    }

    protected override void Awake()
    {
        switch (_screenOrientation)
        {
            case ScreenOrientation.PORTRAIT:
                Screen.Orientation = Engine.Graphics.ScreenOrientation.Portrait;
                Screen.AutoRotation = false;
                Screen.AutorotateToPortrait = true;
                Screen.AutorotateToLandscapeLeft = false;
                Screen.AutorotateToLandscapeRight = false;
                Screen.AutorotateToPortraitUpsideDown = false;
                break;
            // Starts in landscape left and lets the device turn between the two landscape sides;
            // the portrait case switches auto-rotation off instead.
            case ScreenOrientation.LANDSCAPE:
                Screen.Orientation = Engine.Graphics.ScreenOrientation.LandscapeLeft;
                Screen.AutorotateToPortrait = false;
                Screen.AutorotateToLandscapeLeft = true;
                Screen.AutorotateToLandscapeRight = true;
                Screen.AutorotateToPortraitUpsideDown = false;
                Screen.AutoRotation = true;
                break;
        }
    }
}
