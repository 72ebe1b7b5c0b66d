namespace Engine.Graphics;

/// <summary>A rectangle of whole pixels: its left, top, width and height.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
