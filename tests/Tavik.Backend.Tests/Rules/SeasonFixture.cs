using System.Text.Json;
using Tavik.Backend.Database;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Rules;

/// <summary>
/// A season as the app leaves it once a storyteller has invited four players: two have joined
/// with a character each; one has added a character and not yet answered; the invitation of the
/// fourth was withdrawn, but the character they had linked is still linked (as an invitation
/// answered before such links were taken away left it). A stranger takes no part, but made a
/// season of their own on the key of a player's character before new seasons were kept off such
/// keys. The backend (admin) writes it.
/// </summary>
internal static class SeasonFixture
{
    public const string Storyteller = "uStory";
    public const string Player = "uPlayer";
    public const string Peer = "uPeer";
    public const string Invited = "uInvited";
    public const string Withdrawn = "uWithdrawn";
    public const string Stranger = "uStranger";

    public static readonly string Tree = """
        {
          "users": {
            "uStory": { "username": "stella", "email": "stella@example.org" },
            "uPlayer": { "username": "pia", "email": "pia@example.org" },
            "uPeer": { "username": "quin", "email": "quin@example.org" },
            "uInvited": { "username": "ivo", "email": "ivo@example.org" },
            "uWithdrawn": { "username": "wes", "email": "wes@example.org" }
          },
          "username_user": { "stella": "uStory", "pia": "uPlayer", "quin": "uPeer", "ivo": "uInvited", "wes": "uWithdrawn" },
          "users_seasons": { "uStory": { "S": true }, "uStranger": { "CQ": true }, "uPlayer": { "S": true }, "uPeer": { "S": true } },
          "users_friends": { "uStory": { "uPlayer": true }, "uPlayer": { "uStory": true } },
          "users_friend_requests": { "uStory": { "F": true }, "uPlayer": { "F": false } },
          "users_seasons_requests": { "uStory": { "R": true, "R2": true }, "uInvited": { "R": false }, "uWithdrawn": { "R2": false } },
          "users_playsets": { "uPlayer": { "P": true } },
          "users_devices": { "uPlayer": { "token1": true } },
          "seasons": {
            "S": { "StorytellerUID": "uStory", "PlaysetUID": "P", "CurrentEpisodeUID": "E", "Title": "Dusk" },
            "CQ": { "StorytellerUID": "uStranger", "Title": "Squat" }
          },
          "seasons_episodes": { "S": { "E": true } },
          "seasons_characters": { "S": { "C": "uPlayer", "CQ": "uPeer", "CI": "uInvited", "CW": "uWithdrawn" } },
          "season_requests": {
            "R": { "requestingUser": "uStory", "requestedUser": "uInvited", "seasonUID": "S", "status": "PENDING" },
            "R2": { "requestingUser": "uStory", "requestedUser": "uWithdrawn", "seasonUID": "S", "status": "DECLINED" }
          },
          "friend_requests": { "F": { "requestingUser": "uStory", "requestedUser": "uPlayer", "status": "PENDING" } },
          "episodes": { "E": { "Title": "One", "isComplete": false, "signatureMoves": { "CQ": true } } },
          "episodes_timeline": { "E": { "t1": { "CardNumber": 3 } } },
          "episodes_characters": { "E": { "C": { "StrikesTaken": 1 }, "CQ": { "StrikesTaken": 2 } } },
          "episodes_rolls": { "E": { "r1": { "faces": [1, 4], "thrower": "uPlayer", "thrownAt": 1700 } } },
          "characters": {
            "C": { "name": "Rook", "Level": 1 },
            "CQ": { "name": "Finch", "Level": 2 },
            "CI": { "name": "Moth", "Level": 1 },
            "CW": { "name": "Wisp", "Level": 1 },
            "PC": { "name": "Warden", "playsetCreated": true }
          },
          "characters_talents": { "C": { "q1": { "Title": "Quick" } }, "CI": { "q4": { "Title": "Shy" } }, "PC": { "q2": { "Title": "Stern" } } },
          "notes": { "C": "hidden door", "CQ": "ferry at dawn", "S": "session zero" },
          "playsets": { "en_us": { "P": { "title": "Moors", "publisherUID": "tavik" } } },
          "playsets_cards": { "P": { "0": { "Title": "Dawn" } } },
          "store_playsets": { "en_us": { "P": true } },
          "tavik_rules": { "en_us": { "2019_1": { "0": { "Title": "Roll" } } } },
          "operator": { "secret": 1 }
        }
        """;

    /// <summary>A backend on a temp folder, or in PostgreSQL, with Tavik's rules, holding the season.</summary>
    public static async Task<TempDatabase> StartAsync(TestStore store)
    {
        var backend = await TempDatabase.OpenAsync(new DatabaseStoreOptions { Rules = new TavikRules() }, store);
        var seed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Tree)!;
        await backend.Connect(DatabaseCaller.Admin).RootReference.UpdateChildrenAsync(seed);
        return backend;
    }
}
