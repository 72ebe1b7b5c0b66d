using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.LogicalTree;
using Engine.Runtime;
using Engine.UI;

namespace AR;

/// <summary>
/// Tells whether the pointer is on the AR screens' controls, from pointer handlers put on the document's
/// elements as they are when it is made. The timers that clear the flag run on their own, and end with the scene.
/// </summary>
public sealed class RaycastBlockingForUI
{
    private static readonly TimeSpan PressHold = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan ClickHold = TimeSpan.FromMilliseconds(100);
    private readonly UIDocument _uiDocument;
    private readonly CancellationTokenSource _lifetime = new();

    public RaycastBlockingForUI(UIDocument uiDocument)
    {
        _uiDocument = uiDocument ?? throw new ArgumentNullException(nameof(uiDocument));
        SceneLifetime.WhenUnloaded(_lifetime.Cancel);
        Register(_uiDocument.RootVisualElement);
    }

    public bool IsPointerOverUI { get; private set; }

    private void Register(Control element)
    {
        // An element that the pointer passes through gets no handlers; its children may still take it.
        if (element.IsHitTestVisible)
        {
            if (element is Button button)
            {
                AddSecondaryButtonActivator(button);
                button.AddHandler(InputElement.PointerPressedEvent, OnMouseDown, RoutingStrategies.Bubble, handledEventsToo: true);
                button.Click += OnButtonClicked;
                return;
            }

            // Handled events too: a slider or a list marks its presses handled.
            element.AddHandler(InputElement.PointerPressedEvent, OnMouseDown, RoutingStrategies.Bubble, handledEventsToo: true);
            element.AddHandler(InputElement.PointerEnteredEvent, OnMouseEnter, RoutingStrategies.Direct, handledEventsToo: true);
            element.AddHandler(InputElement.PointerMovedEvent, OnMouseMove, RoutingStrategies.Bubble, handledEventsToo: true);
            element.AddHandler(InputElement.PointerReleasedEvent, OnMouseUp, RoutingStrategies.Bubble, handledEventsToo: true);
            element.AddHandler(InputElement.PointerExitedEvent, OnMouseLeave, RoutingStrategies.Direct, handledEventsToo: true);
        }

        foreach (var child in element.GetLogicalChildren().OfType<Control>().ToList())
        {
            Register(child);
        }
    }

    // A right click without modifier keys clicks a button too.
    private static void AddSecondaryButtonActivator(Button button) =>
        button.AddHandler(
            InputElement.PointerReleasedEvent,
            (_, e) =>
            {
                if (e.InitialPressMouseButton == MouseButton.Right && e.KeyModifiers == KeyModifiers.None && button.IsEffectivelyEnabled
                    && button.InputHitTest(e.GetPosition(button)) is not null)
                {
                    button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
                }
            },
            RoutingStrategies.Bubble,
            handledEventsToo: true);

    private void OnMouseDown(object? sender, PointerPressedEventArgs e) => SetOverUIUntil(PressHold);

    private void OnMouseEnter(object? sender, PointerEventArgs e) => SetOverUIUntil(PressHold);

    private void OnMouseMove(object? sender, PointerEventArgs e) => IsPointerOverUI = true;

    private void OnMouseUp(object? sender, PointerReleasedEventArgs e) => IsPointerOverUI = false;

    private void OnMouseLeave(object? sender, PointerEventArgs e) => IsPointerOverUI = false;

    private void OnButtonClicked(object? sender, RoutedEventArgs e) => SetOverUIUntil(ClickHold);

    private void SetOverUIUntil(TimeSpan hold)
    {
        IsPointerOverUI = true;
        _ = SetOverUIToFalseAfter(hold);
    }

    private async Task SetOverUIToFalseAfter(TimeSpan delay)
    {
        try
        {
            await FrameWait.Next(delay, _lifetime.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        IsPointerOverUI = false;
    }
}
