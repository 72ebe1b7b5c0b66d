/*
 * Names the ways a screen can be held; Portrait is the zero default.
 */
namespace Engine.Graphics;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
