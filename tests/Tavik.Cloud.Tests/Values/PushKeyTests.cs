/*
 * Pins the form and order of generated push keys: eight characters of time, then twelve of random
 * part. Each test gives the generator a clock it controls, and the last one also a fixed source of
 * randomness.
 */
using Microsoft.Extensions.Time.Testing;

namespace Tavik.Cloud.Tests.Values;

public sealed class PushKeyTests
{
    [Fact]
    public void A_key_is_20_characters_of_the_alphabet_starting_with_the_millisecond_time()
    {
        var time = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));

        var key = new PushKeyGenerator(time).Next();

        Assert.Equal(20, key.Length);
        Assert.All(key, c => Assert.Contains(c, PushKeyGenerator.Alphabet));
        // Reads the time back as a base-64 number, highest digit first: each step multiplies by 64
        // and adds the character's place in the alphabet.
        var milliseconds = key[..8].Aggregate(0L, (value, c) => (value * 64) + PushKeyGenerator.Alphabet.IndexOf(c, StringComparison.Ordinal));
        Assert.Equal(1_700_000_000_123, milliseconds);
    }

    [Fact]
    public void Keys_made_in_one_millisecond_or_while_the_clock_goes_back_still_sort_in_creation_order()
    {
        var time = new SettableTime(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        var generator = new PushKeyGenerator(time);
        var keys = new List<string>();
        // The clock stands still here, so the time alone cannot order these keys.
        for (var i = 0; i < 500; i++)
        {
            keys.Add(generator.Next());
        }
        time.Now -= TimeSpan.FromSeconds(5);
        keys.Add(generator.Next());
        // Five seconds back and ten forward end five seconds after the start.
        time.Now += TimeSpan.FromSeconds(10);
        keys.Add(generator.Next());

        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(keys, keys.Order(KeyOrder.Instance));
        // Sorting would also accept equal neighbours, so uniqueness needs its own check.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void A_random_part_that_rolls_over_moves_to_the_next_millisecond()
    {
        var time = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_000));
        var generator = new PushKeyGenerator(time, new AlwaysHighest());

        var first = generator.Next();
        var second = generator.Next();

        // Twelve "z" cannot be counted up further, so the next key restarts at twelve "-" and
        // raises its time part, though the clock has not moved.
        Assert.Equal(new string('z', 12), first[8..]);
        Assert.Equal(new string('-', 12), second[8..]);
        Assert.True(string.CompareOrdinal(first[..8], second[..8]) < 0);
    }

    /// <summary>
    /// Answers each Next(maxValue) with the highest index, which gives "z" in every random place.
    /// </summary>
    private sealed class AlwaysHighest : Random
    {
        public override int Next(int maxValue) => maxValue - 1;
    }
}
