namespace Tavik.Cloud;

/// <summary>
/// Makes push keys: 20 characters, 8 for the 48-bit millisecond time and 12 for 72 random bits.
/// A key made in the same millisecond as the previous one (or while the clock stands behind it)
/// increments the random part instead, so keys sort in the order they were made.
/// </summary>
public sealed class PushKeyGenerator
{
    /// <summary>The 64 characters of push keys, in ascending order.</summary>
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private const int TimeCharacters = 8;
    private const int RandomCharacters = 12;

    private readonly TimeProvider _time;
    private readonly Random _random;
    private readonly Lock _lock = new();
    private readonly int[] _randomDigits = new int[RandomCharacters];
    private long _lastMilliseconds = long.MinValue;

    /// <summary>Creates a generator reading the time from <paramref name="time"/>.</summary>
    public PushKeyGenerator(TimeProvider time, Random? random = null)
    {
        _time = time;
        _random = random ?? Random.Shared;
    }

    /// <summary>A fresh key, later in order than every key this generator made before.</summary>
    public string Next()
    {
        lock (_lock)
        {
            var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            if (now > _lastMilliseconds)
            {
                _lastMilliseconds = now;
                for (var i = 0; i < RandomCharacters; i++)
                {
                    _randomDigits[i] = _random.Next(64);
                }
            }
            else
            {
                Increment();
            }
            return Format(_lastMilliseconds);
        }
    }

    private void Increment()
    {
        for (var i = RandomCharacters - 1; i >= 0; i--)
        {
            if (_randomDigits[i] < 63)
            {
                _randomDigits[i]++;
                return;
            }
            _randomDigits[i] = 0;
        }
        // All 72 bits rolled over: move to the next millisecond so the order still holds.
        _lastMilliseconds++;
    }

    private string Format(long milliseconds)
    {
        Span<char> key = stackalloc char[TimeCharacters + RandomCharacters];
        for (var i = TimeCharacters - 1; i >= 0; i--)
        {
            key[i] = Alphabet[(int)(milliseconds & 63)];
            milliseconds >>= 6;
        }
        for (var i = 0; i < RandomCharacters; i++)
        {
            key[TimeCharacters + i] = Alphabet[_randomDigits[i]];
        }
        return new string(key);
    }
}
