/*
 * Starts an embedded backend that enforces TavikRules and fills it with one season for rule tests
 * to read and write against. StartAsync parses Tree into its top-level nodes and writes them to
 * the database root as admin before handing the backend over. The id constants are the same
 * strings as the user keys inside Tree, so a test that connects as one of them meets the records
 * written for that user. An id changed in one place has to change in the other.
 */
using System.Text.Json;
using Tavik.Backend;
using Tavik.Backend.Rules;

namespace Tavik.Cloud.Tests;

/// <summary>
/// A season as the app leaves it once a storyteller has invited two players, one of whom has
/// joined with a character; a fifth user takes no part. The backend (admin) writes it.
/// </summary>
internal static class SeasonFixture
{
    public const string Storyteller = "uStory";
    public const string Player = "uPlayer";
    /// <summary>
    /// Has a user record and the pending request R, but no entry under users_seasons: invited, not
    /// yet a member.
    /// </summary>
    public const string Invited = "uInvited";
    /// <summary>
    /// Occurs nowhere in Tree, so this user has no record, friend, request or season to be granted
    /// access by.
    /// </summary>
    public const string Stranger = "uStranger";

    /// <summary>
    /// The nodes refer to each other by id: season S names episode E and playset P, and character C
    /// belongs to uPlayer. In the two request indexes the flag is true for the user who sent the
    /// request and false for the one who received it, as with R for uStory and uInvited.
    /// </summary>
    public static readonly string Tree = """
        {
          "users": {
            "uStory": { "username": "stella", "email": "stella@example.org" },
            "uPlayer": { "username": "pia", "email": "pia@example.org" },
            "uInvited": { "username": "ivo", "email": "ivo@example.org" }
          },
          "username_user": { "stella": "uStory", "pia": "uPlayer", "ivo": "uInvited" },
          "users_seasons": { "uStory": { "S": true }, "uPlayer": { "S": true } },
          "users_friends": { "uStory": { "uPlayer": true }, "uPlayer": { "uStory": true } },
          "users_friend_requests": { "uStory": { "F": true }, "uPlayer": { "F": false } },
          "users_seasons_requests": { "uStory": { "R": true }, "uInvited": { "R": false } },
          "users_playsets": { "uPlayer": { "P": true } },
          "users_devices": { "uPlayer": { "token1": true } },
          "seasons": { "S": { "StorytellerUID": "uStory", "PlaysetUID": "P", "CurrentEpisodeUID": "E", "Title": "Dusk" } },
          "seasons_episodes": { "S": { "E": true } },
          "seasons_characters": { "S": { "C": "uPlayer" } },
          "season_requests": { "R": { "requestingUser": "uStory", "requestedUser": "uInvited", "seasonUID": "S", "status": "PENDING" } },
          "friend_requests": { "F": { "requestingUser": "uStory", "requestedUser": "uPlayer", "status": "PENDING" } },
          "episodes": { "E": { "Title": "One", "isComplete": false } },
          "episodes_timeline": { "E": { "t1": { "CardNumber": 3 } } },
          "episodes_characters": { "E": { "C": { "StrikesTaken": 1 } } },
          "characters": { "C": { "name": "Rook", "Level": 1 }, "PC": { "name": "Warden", "playsetCreated": true } },
          "characters_talents": { "C": { "q1": { "Title": "Quick" } }, "PC": { "q2": { "Title": "Stern" } } },
          "notes": { "C": "hidden door", "S": "session zero" },
          "playsets": { "en_us": { "P": { "title": "Moors", "publisherUID": "tavik" } } },
          "playsets_cards": { "P": { "0": { "Title": "Dawn" } } },
          "store_playsets": { "en_us": { "P": true } },
          "tavik_rules": { "en_us": { "2019_1": { "0": { "Title": "Roll" } } } },
          "operator": { "secret": 1 }
        }
        """;

    /// <summary>A backend on a temp folder with Tavik's rules, holding the season.</summary>
    public static async Task<ITestBackend> StartAsync()
    {
        var backend = await new EmbeddedBackendFactory().StartAsync(new DatabaseStoreOptions { Rules = new TavikRules() });
        var seed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Tree)!;
        // Awaited before the return, so no caller sees a backend that is only partly filled.
        await backend.Connect(DatabaseCaller.Admin).RootReference.UpdateChildrenAsync(seed);
        return backend;
    }
}
