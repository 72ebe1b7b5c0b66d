namespace Engine.Graphics;

/// <summary>A rectangle of whole pixels: its corner nearest the origin (X, Y), its width and its height.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
