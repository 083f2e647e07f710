/// <summary>Keys of the flags kept in the local preferences store.</summary>
public static class TavikPreferences
{
    public static readonly string guide_no_games = "guide_no_games";
    public static readonly string guide_first_character_completed = "guide_first_character_complete";
    public static readonly string guide_first_playset_completed = "guide_first_playset_complete";

    /// <summary>1 after the user switched Mingle's scanning on in the profile, 0 after they switched it off; absent before.</summary>
    public static readonly string MingleEnrolled = "MingleEnrolled";
}
