namespace Tavik.Backend.Content;

/// <summary>The remote configuration keys the app installs defaults for, and what kind of value each takes.</summary>
public static class RemoteConfigKeys
{
    /// <summary>The one key whose value is a boolean.</summary>
    public const string PurchaseDisplayAlert = "purchase_display_alert";

    /// <summary>The comma-separated list of client versions that may run against this backend.</summary>
    public const string AllowedClients = "allowed_clients";

    /// <summary>The client version of the current app build, which the shipped list must admit.</summary>
    public const string CurrentClient = "2019.1";

    /// <summary>Keys whose value is a web address; each may be left out, and the app then opens the backend's own page.</summary>
    public static IReadOnlyList<string> Links { get; } =
    [
        "purchase_url", "rules_pdf_url", "discord_url", "videos_url", "rpg_rating_url", "ios_app_url", "android_app_url",
    ];

    /// <summary>Every key, in the order the app lists them.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        "guide_no_games",
        "guide_character_focus_suit",
        "guide_character_story_1",
        "guide_character_story_2",
        "guide_character_story_3",
        "guide_character_story_4",
        "guide_character_finish",
        "guide_character_finish_signature_move",
        "guide_character_finish_items",
        "guide_season_theme",
        "guide_season_location",
        "guide_season_boss",
        "purchase_url",
        "rules_pdf_url",
        "discord_url",
        "videos_url",
        "rpg_rating_url",
        PurchaseDisplayAlert,
        "purchase_alert_title",
        "dialog_timeline_add",
        "dialog_character_add",
        "dialog_timeline_add_story",
        "dialog_invite_text",
        "timeline_challenge_brooks",
        "timeline_challenge_gales",
        "timeline_challenge_flames",
        "timeline_challenge_stones",
        "help_mechanic",
        "help_passive_mechanic",
        "help_standard_mechanic",
        "help_lucky_mechanic",
        "help_core_challenge",
        "help_trigger",
        "ios_app_url",
        "android_app_url",
        AllowedClients,
    ];
}
