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

    public void Run(Func<Task> request)
    {
        if (IsRunning)
        {
            return;
        }

        IsRunning = true;
        Start(async () =>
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

    /// <summary>Starts a button's work and returns; a failure that escapes it is logged and ends it.</summary>
    public static async void Start(Func<Task> work)
    {
        try
        {
            await work();
        }
#pragma warning disable CA1031 // a failure the facade let through ends the operation; the screen stays
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message);
        }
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
