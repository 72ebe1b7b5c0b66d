using Avalonia.Media;

namespace Engine.UI;

/// <summary>
/// Loads the upright faces of the default font family before any text is laid out. Asked for a weight the family
/// has no face of (SemiBold, where DejaVu Sans has Book and Bold), Avalonia's system fonts take the nearest face
/// loaded so far and embolden it when it is lighter: with only Book loaded (a first screen of regular text) every
/// later SemiBold text came out as a smeared Book, where the same text laid out first came out in Bold. With the
/// family's faces loaded, the nearest is the family's own face for that weight whatever was drawn before.
/// </summary>
public static class FontFaces
{
    public static void LoadDefaultFamily()
    {
        var fonts = FontManager.Current;

        // Only faces of the normal width and style: a weight asked for upright text is looked for among those, and
        // each face costs a millisecond of the first frame.
        foreach (var face in fonts.DefaultFontFamily.FamilyTypefaces)
        {
            if (face.Style == FontStyle.Normal && face.Stretch == FontStretch.Normal)
            {
                fonts.TryGetGlyphTypeface(face, out _);
            }
        }
    }
}
