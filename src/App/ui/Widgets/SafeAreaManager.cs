using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;

namespace UI;

/// <summary>
/// A container that fills its parent and keeps its content inside the screen's safe area by margins.
/// UI documents declare it as &lt;ui:SafeAreaManager&gt;.
/// </summary>
public class SafeAreaManager : Panel
{
    public SafeAreaManager()
    {
        HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Stretch;
        VerticalAlignment = Avalonia.Layout.VerticalAlignment.Stretch;
        this.RegisterGeometryChanged((_, _) => ApplySafeArea());
    }

    /// <summary>Sets the margins from the safe area; outside a window the margins stay as they are.</summary>
    public void ApplySafeArea()
    {
        var safe = Screen.SafeArea;
        float width = Screen.Width, height = Screen.Height;
        var topLeft = this.ScreenToPanel(new Vector2((float)safe.X, height - (float)safe.Bottom));
        var bottomRight = this.ScreenToPanel(new Vector2(width - (float)safe.Right, (float)safe.Y));
        if (topLeft is not { } tl || bottomRight is not { } br)
        {
            return;
        }

        var margin = new Thickness(tl.X, tl.Y, br.X, br.Y);
        if (Margin != margin)
        {
            Margin = margin;
        }
    }
}
