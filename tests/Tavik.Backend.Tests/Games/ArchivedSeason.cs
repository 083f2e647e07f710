using System.Text.Json;

namespace Tavik.Backend.Tests.Games;

/// <summary>
/// A season with every kind of record an archive carries, as the app leaves it after two
/// episodes: told by rowan, with a local character of rowan's (Moss) and wren's (Finch), decks,
/// signature-move marks, strikes and wounds in both episodes, level-up state, qualities of every
/// list (an item holding its own key), notes, a timeline entry that stands for a playset's
/// character, and a roll log, which stays behind. "{rowan}" and "{wren}" stand for their ids.
/// Keys are distinct words, so the key of one part never hides inside another's.
/// </summary>
internal static class ArchivedSeason
{
    public const string Season = "-long-night";
    public const string Playset = "-moors";
    public static readonly string[] Episodes = ["-dawn", "-dusk"];
    public static readonly string[] Characters = ["-moss", "-finch"];

    public static readonly string Tree = """
        {
          "seasons/-long-night": { "StorytellerUID": "{rowan}", "PlaysetUID": "-moors", "CurrentEpisodeUID": "-dusk", "Title": "The Long Night", "CreatedDate": "2026-03-01T18:05:09.042Z" },
          "seasons_episodes/-long-night": { "-dawn": true, "-dusk": true },
          "seasons_characters/-long-night": { "-moss": "{rowan}", "-finch": "{wren}" },
          "episodes/-dawn": { "Title": "Dawn", "isComplete": true, "CardDeck": 4194240, "signatureMoves": { "-moss": true, "-finch": false } },
          "episodes/-dusk": { "Title": "Dusk", "isComplete": true, "CardDeck": 15 },
          "episodes_timeline/-dawn": {
            "-embers": { "CardNumber": 3, "CardType": 0, "QualityType": "Theme", "QualityTitle": "Embers", "QualityDescription": "What is left burns low.",
                         "TimelineQuality": { "Title": "Embers", "Details": "What is left burns low.", "isAvailable": true, "Tags": ["Flames", "dusk"] } },
            "-warden": { "CardNumber": 7, "CardType": 0, "QualityType": "NPCs", "QualityTitle": "The Warden", "QualityDescription": "Keeps the gate.",
                         "TimelineQuality": { "Title": "The Warden", "Details": "Keeps the gate.", "ReferenceUID": "-playset-warden", "isAvailable": true } },
            "-gales": { "CardNumber": 0, "CardType": 1, "QualityType": "Gales", "QualityTitle": "", "QualityDescription": "" }
          },
          "episodes_timeline/-dusk": {
            "-mill": { "CardNumber": 4, "CardType": 0, "QualityType": "Location", "QualityTitle": "The Old Mill", "QualityDescription": "Its wheel still turns." }
          },
          "episodes_characters/-dawn": { "-moss": { "StrikesTaken": 4, "WoundsTaken": 1 }, "-finch": { "StrikesTaken": 10, "WoundsTaken": 3 } },
          "episodes_characters/-dusk": { "-finch": { "WoundsTaken": 2 } },
          "episodes_rolls/-dusk": { "-throw": { "faces": [1, 6], "thrower": "{wren}", "thrownAt": 1767225600000 } },
          "characters/-moss": { "avatarImgURL": "", "focusSuit": "Gales", "name": "Moss", "Level": 3, "LevelUpAvailability": "Pending", "LevelUpCards": 7, "Strikes": 10, "Wounds": 3,
                                "signatureMove": { "Title": "Last Light", "Details": "Once an episode.", "isAvailable": true } },
          "characters/-finch": { "avatarImgURL": "", "focusSuit": "Brooks", "name": "Finch", "Level": 2, "LevelUpAvailability": "Available", "Strikes": 10, "Wounds": 4 },
          "characters_backstories/-moss": { "-fled": { "Title": "Fled the city", "Details": "Never looks back.", "isAvailable": true, "Tags": ["Gales"] },
                                            "-apprenticed": { "Title": "Apprenticed", "Details": "To a miller.", "isAvailable": false } },
          "characters_talents/-finch": { "-quick": { "Title": "Quick", "Details": "First to move.", "Mechanic": "Reroll one die.", "isAvailable": true } },
          "characters_flaws/-moss": { "-rash": { "Title": "Rash", "Details": "Acts first.", "isAvailable": true } },
          "characters_inventory/-finch": { "-rope": { "UID": "-rope", "Title": "Rope", "Details": "Forty feet.", "isAvailable": true } },
          "notes/-long-night": "session zero",
          "notes/-moss": "hidden door",
          "notes/-finch": "ferry at dawn"
        }
        """;

    /// <summary>The tree's updates with the users' ids put in.</summary>
    public static Dictionary<string, JsonElement> For(string rowan, string wren) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Tree.Replace("{rowan}", rowan, StringComparison.Ordinal).Replace("{wren}", wren, StringComparison.Ordinal))!;

    /// <summary>The playset the season is played on, as a backend that holds it has it.</summary>
    public static Dictionary<string, object> PlaysetRecord { get; } = new() { ["playsets/en_us/" + Playset] = new Dictionary<string, object> { ["title"] = "The Moors" } };
}
