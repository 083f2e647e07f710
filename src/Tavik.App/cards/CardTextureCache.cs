using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tavik.Engine.UI;

namespace Brassel.Tavik.Core.Settings;

/// <summary>
/// The card pictures of one folder, each decoded at most once however many hosts ask for it, from
/// whichever thread: a process runs one app or, in tests, many hosts on their own threads, and a
/// card picture is megabytes once decoded. A picture that is missing or cannot be decoded is
/// logged as an error to every caller that asks for it and replaced by <see cref="Fallback"/>.
/// The textures live as long as the process: never dispose one.
/// </summary>
public sealed class CardTextureCache
{
    private readonly ConcurrentDictionary<string, Lazy<Entry>> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _decodes = new(StringComparer.Ordinal);

    public CardTextureCache(string folder) => Folder = folder;

    /// <summary>The card art beside the app's assembly, in Assets/Cards.</summary>
    public static CardTextureCache Shared { get; } = new(Path.Combine(AppContext.BaseDirectory, "Assets", "Cards"));

    /// <summary>A plain grey card, shown in place of a picture that could not be read.</summary>
    public static Texture Fallback { get; } = MakeFallback();

    public string Folder { get; }

    /// <summary>The decoded picture of <paramref name="fileName"/> in <see cref="Folder"/>, or <see cref="Fallback"/> after an error logged to <paramref name="log"/>.</summary>
    public Texture Get(string fileName, ILogger log)
    {
        var entry = _entries.GetOrAdd(fileName, name => new Lazy<Entry>(() => Decode(name), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        if (entry.Error is { } error)
        {
            log.LogError("The card picture {Path} could not be read, a plain card shows instead: {Reason}", Path.Combine(Folder, fileName), error);
        }

        return entry.Texture;
    }

    /// <summary>How often <paramref name="fileName"/> was decoded (read and failed included): 1 at most.</summary>
    public int DecodeCount(string fileName) => _decodes.GetValueOrDefault(fileName);

    private Entry Decode(string fileName)
    {
        _decodes.AddOrUpdate(fileName, 1, (_, count) => count + 1);
        try
        {
            return new Entry(Texture.FromFile(Path.Combine(Folder, fileName)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return new Entry(Fallback, e.Message);
        }
    }

    private static Texture MakeFallback()
    {
        const int width = 75, height = 105;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 0xB0;
            pixels[i + 3] = 0xFF;
        }

        return Texture.FromRgba(width, height, pixels);
    }

    private sealed record Entry(Texture Texture, string? Error);
}
