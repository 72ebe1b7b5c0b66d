/*
 * Pairs an optional picture with a localized text, whose value is read at each access to Text
 * rather than at construction.
 */
using Avalonia.Media.Imaging;
using Languages;

namespace Models;

/// <summary>One page of the first-run instructions.</summary>
public sealed class InstructionItem
{
    private readonly Bitmap? _image;
    private readonly LocalizedString _text;

    public InstructionItem(Bitmap? image, LocalizedString text)
    {
        _image = image;
        _text = text;
    }

    public Bitmap? Image => _image;

    public string Text => _text.Value;
}
