using Engine.Runtime;
using Engine.UI;
using Languages;
using ModelManagers;
using Models;

namespace Views;

/// <summary>
/// The account screen's save of the four profile fields: the change test, the partial update to the shop and what
/// its answer shows. Locking the fields and the leave guard stay with the screen, which hands them in.
/// </summary>
internal sealed class ProfileSave
{
    // The shop's answer to a birth date it can't read, as it writes it.
    private const string WrongDateFormatBody = "{\"birthdate\":[\"Date has wrong format. Use one of these formats instead: YYYY-MM-DD.\"]}";

    private readonly LocalizedString _updating;
    private readonly Action _lockFields;
    private readonly Action _checkRestChanges;

    /// <param name="lockFields">Locks the four profile fields (an accepted save).</param>
    /// <param name="checkRestChanges">Disarms the leave guard when every group is locked (any answer).</param>
    public ProfileSave(AccountView accountView, LocalizedString surnamePlaceholder, LocalizedString middleNamePlaceholder, LocalizedString updating, Action lockFields, Action checkRestChanges)
    {
        ArgumentNullException.ThrowIfNull(accountView);
        _updating = updating;
        _lockFields = lockFields;
        _checkRestChanges = checkRestChanges;
        Fields =
        [
            (accountView.Name, () => Messages.Name.Value, p => p.Name, (p, v) => p.Name = v),
            (accountView.Surname, () => surnamePlaceholder.Value, p => p.Surname, (p, v) => p.Surname = v),
            (accountView.MiddleName, () => middleNamePlaceholder.Value, p => p.MiddleName, (p, v) => p.MiddleName = v),
            (accountView.BirthDate, () => Messages.DateFormat.Value, p => p.Birthdate, (p, v) => p.Birthdate = v),
        ];
    }

    /// <summary>The four profile fields with their placeholders, in the order they are tested and sent.</summary>
    public IReadOnlyList<(TextField? Field, Func<string> Placeholder, Func<Profile, string?> Value, Action<Profile, string> Set)> Fields { get; }

    /// <summary>True when a profile is loaded and one of the four fields holds a change to it.</summary>
    public bool UserInfoChanged() => UserProfile.Info is { } profile && ProfileChanges(profile).Count > 0;

    /// <summary>
    /// Sends the changed profile fields. The loaded profile takes them only once the shop has accepted them, so a
    /// refused change is still a change at the next save, and nothing else reads values the shop never kept.
    /// </summary>
    public async Task PatchUserInfo()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        var changes = ProfileChanges(profile);
        if (changes.Count == 0)
        {
            return;
        }

        var update = Copy(profile);
        foreach (var (set, text) in changes)
        {
            set(update, text);
        }

        ViewsController.OpenMessage(_updating);
        var sender = UserProfile.CurrentUser;
        Backend.ShopAnswer? answer = null;
        await Failures.TryAsync("Profile update", async () =>
        {
            using var response = await Backend.Backend.PatchUserInfo(update);
            answer = await Backend.ShopAnswer.Judge(response);
        });

        // The answer is this user's: after a logout, or with another user signed in, it touches nothing.
        if (!UserProfile.StillSignedIn(sender, "Profile update"))
        {
            return;
        }

        // No answer at all (transport, time-out, no token) is shown as a failed connection.
        if (answer is null)
        {
            ViewsController.Open(ErrorType.SERVER_CONNECTION);
            return;
        }

        ShowPatchAnswer(answer, changes);
        _checkRestChanges();
    }

    private static Profile Copy(Profile profile) => new()
    {
        Email = profile.Email,
        PhoneNumber = profile.PhoneNumber,
        Name = profile.Name,
        Surname = profile.Surname,
        MiddleName = profile.MiddleName,
        Birthdate = profile.Birthdate,
        Country = profile.Country,
    };

    /// <summary>The four profile fields' changes, tested against the profile: (field setter, text) per change.</summary>
    private List<(Action<Profile, string> Set, string Text)> ProfileChanges(Profile profile)
    {
        var changes = new List<(Action<Profile, string>, string)>();
        foreach (var (field, placeholder, value, set) in Fields)
        {
            if (field is not null && AccountViewController.NeedToPatch(field.Value, placeholder(), value(profile)))
            {
                changes.Add((set, field.Value));
            }
        }

        return changes;
    }

    private void ShowPatchAnswer(Backend.ShopAnswer answer, List<(Action<Profile, string> Set, string Text)> changes)
    {
        if (answer.Verdict == Backend.ShopVerdict.Accepted)
        {
            // A profile fetched meanwhile is the one that is loaded now; it takes the accepted values.
            if (UserProfile.Info is { } loaded)
            {
                foreach (var (set, text) in changes)
                {
                    set(loaded, text);
                }
            }

            ViewsController.OpenMessage(Messages.Successfully);
            _lockFields();
            return;
        }

        if (answer.Verdict == Backend.ShopVerdict.ServerFailure)
        {
            ViewsController.OpenMessage(Messages.ServiceUnavailable);
            return;
        }

        if (string.Equals(answer.Text, WrongDateFormatBody, StringComparison.Ordinal))
        {
            ViewsController.OpenMessage(Messages.IncorrectDateFormat);
        }
        else if (answer.Text is { } text)
        {
            ViewsController.OpenMessage(text);
        }
        else
        {
            ViewsController.OpenMessage(Messages.Error);
        }
    }
}
