using Tavik.Engine.Device;

/// <summary>Keys of the flags kept in the local preferences store, and the signed-in user's copies of notes.</summary>
public static class TavikPreferences
{
    public static readonly string guide_no_games = "guide_no_games";
    public static readonly string guide_first_character_completed = "guide_first_character_complete";
    public static readonly string guide_first_playset_completed = "guide_first_playset_complete";

    /// <summary>1 after the user switched Mingle's scanning on in the profile, 0 after they switched it off; absent before.</summary>
    public static readonly string MingleEnrolled = "MingleEnrolled";

    /// <summary>The keys of every note copy kept, one a line, so that a sign-out can remove them all.</summary>
    public static readonly string NoteCopies = "note_copies";

    /// <summary>
    /// The key of the copy of note <paramref name="noteUID"/> kept for <paramref name="userUID"/>:
    /// each user's copies are their own, so a shared device never shows one user's notes to another.
    /// </summary>
    public static string NoteKey(string userUID, string noteUID) => "note/" + userUID + "/" + noteUID;

    /// <summary>The copy kept under <paramref name="key"/>, or the empty text.</summary>
    public static string NoteCopy(Preferences preferences, string key) => preferences.GetString(key);

    /// <summary>Keeps <paramref name="text"/> under <paramref name="key"/> and remembers the key for <see cref="ForgetNoteCopies"/>.</summary>
    public static void KeepNoteCopy(Preferences preferences, string key, string text)
    {
        var kept = KeptNoteKeys(preferences);
        if (!kept.Contains(key))
        {
            preferences.SetString(NoteCopies, string.Join('\n', [.. kept, key]));
        }

        preferences.SetString(key, text);
    }

    /// <summary>Removes every note copy kept on the device; the session that kept them has ended.</summary>
    public static void ForgetNoteCopies(Preferences preferences)
    {
        foreach (var key in KeptNoteKeys(preferences))
        {
            preferences.DeleteKey(key);
        }

        preferences.DeleteKey(NoteCopies);
    }

    private static List<string> KeptNoteKeys(Preferences preferences) =>
        [.. preferences.GetString(NoteCopies).Split('\n', StringSplitOptions.RemoveEmptyEntries)];
}
