using Enums;

namespace Views;

/// <summary>The AR tutorial overlay, which follows the wheel search's state.</summary>
public interface ITutorialView : IView
{
    void SetState(WheelPositioningState state);
}
