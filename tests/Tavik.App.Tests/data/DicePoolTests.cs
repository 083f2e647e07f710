/*
 * Checks the dice counts that a character's DicePool returns, keyed by lower-case suit name. With
 * builds a character from a focus suit and one tag list per backstory, Pools pairs such characters
 * with the counts expected of them, and the theory compares the two. A separate fact puts a suit
 * tag everywhere but in a backstory and expects no die from it.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class DicePoolTests
{
    private static Character With(Suit focus, params string[][] backstoryTags)
    {
        var character = new Character("-c") { FocusSuit = focus };
        for (var i = 0; i < backstoryTags.Length; i++)
        {
            // Backstories at odd positions are unavailable. In the first pool case "GALES" sits in
            // such a one and still brings gales to 2, so availability has no say in the count.
            character.backstories["-b" + i] = new Quality { Tags = [.. backstoryTags[i]], isAvailable = i % 2 == 0 };
        }

        return character;
    }

    public static TheoryData<string, Character, Dictionary<string, int>> Pools => new()
    {
        {
            "suit tags count whatever their case, with blanks around them; a near miss does not",
            With(Suit.Flames, ["Flames", " gales "], ["GALES", "Stone"]),
            new() { ["stones"] = 0, ["gales"] = 2, ["flames"] = 2, ["brooks"] = 0 }
        },
        {
            "tabs and line breaks around a suit are not blanks",
            With(Suit.Stones, ["\tbrooks", "brooks\n", "Brooks  "]),
            new() { ["stones"] = 1, ["gales"] = 0, ["flames"] = 0, ["brooks"] = 1 }
        },
        {
            "without a focus suit the pool has an entry for none",
            With(Suit.None, ["Brooks"]),
            new() { ["stones"] = 0, ["gales"] = 0, ["flames"] = 0, ["brooks"] = 1, ["none"] = 1 }
        },
        {
            "no backstories leave the focus die alone",
            With(Suit.Gales),
            new() { ["stones"] = 0, ["gales"] = 1, ["flames"] = 0, ["brooks"] = 0 }
        },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void The_pool_has_the_focus_die_and_one_more_per_suit_tag_of_a_backstory(string why, Character character, Dictionary<string, int> expected)
    {
        // Sorting both sides by key makes the comparison independent of dictionary order, while a
        // missing or extra entry, such as "none", still fails it.
        Assert.True(expected.OrderBy(e => e.Key).SequenceEqual(character.DicePool().OrderBy(e => e.Key)), why);
    }

    [Fact]
    public void Only_backstories_add_dice()
    {
        var character = With(Suit.Brooks);
        character.talents["-t"] = new Quality { Tags = ["Stones"] };
        character.flaws["-f"] = new Quality { Tags = ["Stones"] };
        character.inventory["-i"] = new Quality { Tags = ["Stones"] };
        character.SignatureMove = new Quality { Tags = ["Stones"] };

        Assert.Equal(0, character.DicePool()["stones"]);
    }
}
