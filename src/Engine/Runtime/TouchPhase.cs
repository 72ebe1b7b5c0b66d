/*
 * Touch carries one of these; a default Touch reads Began.
 */
namespace Engine.Runtime;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
