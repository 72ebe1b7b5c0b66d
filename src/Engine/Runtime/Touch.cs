using System.Numerics;

namespace Engine.Runtime;

/// <summary>One finger in one frame: its id, its position in screen pixels (y upward) and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
