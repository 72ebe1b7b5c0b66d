using Avalonia.Input;
using Avalonia.Interactivity;
using Engine.Runtime;
using Engine.UI;

namespace Views;

/// <summary>
/// The running request of one form: a submit while it runs does nothing, so a double click sends one
/// request; a failure that escapes it is logged.
/// </summary>
internal sealed class FormRequest
{
    public bool IsRunning { get; private set; }

    public void Run(string what, Func<Task> request)
    {
        if (IsRunning)
        {
            return;
        }

        IsRunning = true;
        Failures.Forget(what, async () =>
        {
            try
            {
                await request();
            }
            finally
            {
                IsRunning = false;
            }
        });
    }

    /// <summary>Enter in any of <paramref name="fields"/> submits their form, as its button would.</summary>
    public static void SubmitOnEnter(Action submit, params TextField?[] fields)
    {
        foreach (var field in fields)
        {
            // Tunnelling, so the text box never sees the key.
            field?.AddHandler(
                InputElement.KeyDownEvent,
                (_, e) =>
                {
                    if (e.Key is Key.Enter or Key.Return)
                    {
                        e.Handled = true;
                        submit();
                    }
                },
                RoutingStrategies.Tunnel);
        }
    }
}
