/// <summary>The configuration keys and the defaults compiled into the app.</summary>
public sealed partial class TavikRemoteConfig
{
    /// <summary>
    /// Each of these strings is the key of a default in MakeDefaults and also the name asked of the
    /// remote configuration, so its text must match the remote key exactly, case included. A new
    /// key needs an entry in MakeDefaults too, or it reads as empty until a fetched value is
    /// activated. TavikPreferences has a constant with the same name and text, but that one names a
    /// local flag, while this one names a message.
    /// </summary>
    public static readonly string guide_no_games = "guide_no_games";
    /// <summary>
    /// The suit chosen at this step matters later: by the text of help_core_challenge, a challenge
    /// in the focus suit is rolled with one more die.
    /// </summary>
    public static readonly string guide_character_focus_suit = "guide_character_focus_suit";
    /// <summary>
    /// The four story texts follow the order of the cards. Cards 1 and 3 promise a backstory and
    /// two talents, cards 2 and 4 a backstory, a talent and a flaw, which adds up to four
    /// backstories, six talents and two flaws. The wording refers to neighbouring cards ("just like
    /// the first"), so edit the four together.
    /// </summary>
    public static readonly string guide_character_story_1 = "guide_character_story_1";
    public static readonly string guide_character_story_2 = "guide_character_story_2";
    public static readonly string guide_character_story_3 = "guide_character_story_3";
    public static readonly string guide_character_story_4 = "guide_character_story_4";
    /// <summary>
    /// Introduces the signature move and the items together; the next two keys explain one each.
    /// The number of items to pick, two, is written into the items text.
    /// </summary>
    public static readonly string guide_character_finish = "guide_character_finish";
    public static readonly string guide_character_finish_signature_move = "guide_character_finish_signature_move";
    public static readonly string guide_character_finish_items = "guide_character_finish_items";
    /// <summary>
    /// The season texts say "first", "next" and "last" for theme, location and boss, so changing
    /// the order of the steps means rewording them.
    /// </summary>
    public static readonly string guide_season_theme = "guide_season_theme";
    public static readonly string guide_season_location = "guide_season_location";
    public static readonly string guide_season_boss = "guide_season_boss";
    /// <summary>
    /// The link defaults are computed by BackendPage when a TavikRemoteConfig is constructed, so
    /// BackendAddress must be set before that; setting it later leaves them as they were. The
    /// address always ends in a slash, which keeps its last path segment: "/app/" with "get" gives
    /// "/app/get", whereas "/app" would give "/get".
    /// </summary>
    public static readonly string purchase_url = "purchase_url";
    /// <summary>
    /// DisplayRules reads this when the PDF button is tapped, not when the list opens, so a value
    /// activated in between is the one used.
    /// </summary>
    public static readonly string rules_pdf_url = "rules_pdf_url";
    /// <summary>
    /// The community, videos and rating links default to sections of one "about" page and differ
    /// only in the fragment after "#".
    /// </summary>
    public static readonly string discord_url = "discord_url";
    public static readonly string videos_url = "videos_url";
    /// <summary>The page that explains the three parts of a playset's content rating.</summary>
    public static readonly string rpg_rating_url = "rpg_rating_url";
    /// <summary>
    /// The one default that is not text: it is stored as a boolean, so read it through ValueForKey
    /// rather than StringForKey.
    /// </summary>
    public static readonly string purchase_display_alert = "purchase_display_alert";
    /// <summary>
    /// The default question names the backend's host, with its port if that is not the standard
    /// one, and falls back to a general wording when no address is set. It does not follow a
    /// fetched purchase_url, so a remote change of the shop link needs a matching title.
    /// </summary>
    public static readonly string purchase_alert_title = "purchase_alert_title";
    /// <summary>
    /// The default holds a real line break. In a remote value StringForKey only halves doubled
    /// backslashes, so two backslashes and an "n" come out as one backslash and an "n", not as a
    /// new line.
    /// </summary>
    public static readonly string dialog_timeline_add = "dialog_timeline_add";
    public static readonly string dialog_character_add = "dialog_character_add";
    public static readonly string dialog_timeline_add_story = "dialog_timeline_add_story";
    public static readonly string dialog_invite_text = "dialog_invite_text";
    /// <summary>
    /// One text for each of the four suits, looked up separately, so a remote change to one leaves
    /// the others on their defaults.
    /// </summary>
    public static readonly string timeline_challenge_brooks = "timeline_challenge_brooks";
    public static readonly string timeline_challenge_gales = "timeline_challenge_gales";
    public static readonly string timeline_challenge_flames = "timeline_challenge_flames";
    public static readonly string timeline_challenge_stones = "timeline_challenge_stones";
    /// <summary>
    /// Names the three types that the next three keys explain, and says that standard and lucky
    /// mechanics cost an action; those texts repeat the rule, so change them together. The long
    /// defaults are joined from pieces, and the space ending a piece keeps its sentences apart.
    /// </summary>
    public static readonly string help_mechanic = "help_mechanic";
    public static readonly string help_passive_mechanic = "help_passive_mechanic";
    public static readonly string help_standard_mechanic = "help_standard_mechanic";
    public static readonly string help_lucky_mechanic = "help_lucky_mechanic";
    /// <summary>
    /// The text gives the dice count as a sum: a base of three, plus one when the suits match,
    /// hence three or four.
    /// </summary>
    public static readonly string help_core_challenge = "help_core_challenge";
    public static readonly string help_trigger = "help_trigger";
    /// <summary>
    /// Both store links default to the same section of the "get" page, but stay separate keys so
    /// that each platform can be pointed elsewhere remotely.
    /// </summary>
    public static readonly string ios_app_url = "ios_app_url";
    public static readonly string android_app_url = "android_app_url";
    /// <summary>
    /// ValidateClient splits this at commas and compares whole pieces without trimming: "2019.1"
    /// does not admit "2019.1.1", and a space after a comma makes the next version fail to match.
    /// The check also runs after a failed fetch, so the compiled list must contain this build's own
    /// client version; otherwise, with no fetched value to replace it, the app ends on the
    /// must-update screen for the rest of the run.
    /// </summary>
    public static readonly string allowed_clients = "allowed_clients";

    /// <summary>
    /// Every key with its default: text for all but "purchase_display_alert", which is a boolean. The
    /// links are pages of the backend this host plays on (see <see cref="BackendAddress"/>).
    /// </summary>
    private static Dictionary<string, object> MakeDefaults() => new(StringComparer.Ordinal)
    {
        [guide_no_games] = "Welcome to Tavik! If you are a player, sit tight and your storyteller will invite you. If you are a storyteller, select playsets to get started with a new story!",
        [guide_character_focus_suit] = "To create your character, first choose a focus suit: what your character is naturally good at. Tap the suit of the challenge card your storyteller hands you, or the one that fits the character you have in mind.",
        [guide_character_story_1] = "Now let's start with your first story card. Story cards have qualities (such as backstories, talents, etc) that are unique to the playset for the season. The first story card will give you a backstory and two talents",
        [guide_character_story_2] = "The next card story card will give your player a backstory, a talent, and a flaw. Flaws help give your character more dimension and depth",
        [guide_character_story_3] = "The third story card is just like the first, as it will give you a backstory and two talents.",
        [guide_character_story_4] = "The last story card gives you one last backstory, talent, and flaw. You're almost there!",
        [guide_character_finish] = "Now let's finish with your signature move and items. A signature move is a special action that can only be used once per game, but gives you a great advantage. The items are there to help you along with you journey!",
        [guide_character_finish_signature_move] = "A signature move is used once per game, and is a powerful move that will give your character an upper hand when they most need it",
        [guide_character_finish_items] = "Select two items for your character to start out with. Items can be used during a game at any time",
        [guide_season_theme] = "To start a new game, we need to first start by scanning your first story card, which will give us the theme for the episode. A theme is the high level plot for the story, which needs to be resolved by the characters.",
        [guide_season_location] = "The next story card will let you select which location your characters will either start out at, or where they need to go for the plot to begin.",
        [guide_season_boss] = "The last story card will give your characters a boss that is the overarching villian of this episode, and is either at the root cause of the theme, or benefits most from it.",
        [purchase_url] = BackendPage("get"),
        [rules_pdf_url] = BackendPage("rules"),
        [discord_url] = BackendPage("about#community"),
        [videos_url] = BackendPage("about#videos"),
        [rpg_rating_url] = BackendPage("about#rating"),
        [purchase_display_alert] = true,
        [purchase_alert_title] = PurchaseQuestion(),
        [dialog_timeline_add] = "HOW WOULD YOU LIKE TO\nADD TO YOUR TIMELINE?",
        [dialog_character_add] = "How would you like to add a character?",
        [dialog_timeline_add_story] = "WHAT DO YOU WANT TO\nADD TO YOUR TIMELINE?",
        [dialog_invite_text] = "You have an invite!",
        [timeline_challenge_brooks] = "Usually represents social interactions such as charisma, charm, deception and intimidation",
        [timeline_challenge_gales] = "Usually represents challenges that require agility, dexterity, and perception.",
        [timeline_challenge_flames] = "Usually represents intelligence, knowledge (e.g. historical, technical, magic), or memory",
        [timeline_challenge_stones] = "Usually represents a physical action or physical endurance test a player must overcome",
        [help_mechanic] =
            "A mechanic is what a talent, a flaw or an asset actually does at the table: the rule that changes a roll, a challenge or the story when the quality comes into play. " +
            "Every mechanic has one of three types: Passive, Standard or Lucky. Standard and lucky mechanics have to be activated, and activating one costs the character an action during an encounter.",
        [help_passive_mechanic] =
            "A passive mechanic is always in effect. Use it whenever the situation fits, without rolling to switch it on and without spending an action. Passive mechanics never have triggers.",
        [help_standard_mechanic] =
            "A standard mechanic switches on when the character passes a challenge or a core challenge tied to it. It may carry a trigger as well: the mechanic's own effect is resolved first, then the trigger's, if the roll met it. " +
            "Activating a standard mechanic uses up the character's action for that moment of the encounter, so choose it well.",
        [help_lucky_mechanic] =
            "A lucky mechanic is activated the same way as a standard one, by passing the challenge or core challenge it belongs to, and it always comes with a trigger. " +
            "What makes it lucky: when the activation roll shows Tavik or Strike symbols, those dice may be rolled again, as often as it takes, in the hope of meeting the trigger. Luck still costs an action, and a reroll can make things worse.",
        [help_core_challenge] =
            "The storyteller issues a core challenge when success is not certain but the stakes are too low to risk strikes: picking a lock while nobody is watching, recalling an old tale, haggling over a fare. Core challenges are how most talents get activated during play.\n\n" +
            "A core challenge starts from a base pool of three dice. If the suit of the challenge matches the character's focus suit, add one more die, so every core challenge is rolled with three or four dice. Strikes that show up on a core challenge roll are ignored: they do not count against the character.",
        [help_trigger] =
            "A trigger is an extra requirement printed on a mechanic: two additional suit symbols that the activation roll has to show on top of what the challenge needed. " +
            "When the roll meets it, the trigger's effect happens as well as the mechanic's. Tavik symbols never count toward a trigger, and the symbols must match exactly: a trigger asking for two Flames is not met by one Flame and one Brook.",
        [ios_app_url] = BackendPage("get#app"),
        [android_app_url] = BackendPage("get#app"),
        [allowed_clients] = "2019.1,2019.1.1,2019.1.2,2019.1.3",
    };
}
