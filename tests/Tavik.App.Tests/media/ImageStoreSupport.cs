using System.Buffers.Binary;
using System.Collections.Concurrent;
using SkiaSharp;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.media;

/// <summary>A tavik-server on 127.0.0.1 whose bucket the image store's tests put their pictures in, as the operator's import does.</summary>
public sealed class ImageStoreServer : IAsyncLifetime
{
    private readonly TempFolder _uploads = new();

    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        _uploads.Dispose();
    }

    /// <summary>Puts <paramref name="bytes"/> at <paramref name="path"/> in the bucket and gives its storage URL.</summary>
    public string Put(string path, byte[] bytes)
    {
        var upload = _uploads.File(Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(upload, bytes);
        Server.Backend.Services.Storage.Import(path, upload);
        return $"{BuildSettings.StorageBucket}/{path}";
    }
}

/// <summary>
/// Sends through a real HTTP handler and counts what goes out; requests of one method can be held
/// until the test lets them go, to make an answer late.
/// </summary>
internal sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
{
    private readonly ConcurrentQueue<(HttpMethod Method, Uri Address)> _sent = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpMethod? _held;

    /// <summary>Completes when a held request has arrived.</summary>
    public TaskCompletionSource Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Heads => _sent.Count(request => request.Method == HttpMethod.Head);

    public int Gets => _sent.Count(request => request.Method == HttpMethod.Get);

    public int Sent => _sent.Count;

    /// <summary>Holds every request of <paramref name="method"/> until <see cref="Release"/>.</summary>
    public void Hold(HttpMethod method) => _held = method;

    public void Release() => _release.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        _sent.Enqueue((request.Method, request.RequestUri!));
        if (request.Method == _held)
        {
            Arrived.TrySetResult();
            await _release.Task.WaitAsync(cancellationToken);
        }
        return await base.SendAsync(request, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        _release.TrySetResult();
        base.Dispose(disposing);
    }
}

/// <summary>What a load called back with, in order.</summary>
internal sealed class Answers
{
    public List<(bool Success, Texture? Texture)> Calls { get; } = [];

    public void Handler(bool success, Texture? texture) => Calls.Add((success, texture));
}

/// <summary>Small pictures made with Skia, and pictures that lie about themselves.</summary>
internal static class Pictures
{
    public static byte[] Png(int width, int height, SKColor color) => Encode(SKEncodedImageFormat.Png, width, height, color);

    public static byte[] Jpeg(int width, int height, SKColor color) => Encode(SKEncodedImageFormat.Jpeg, width, height, color);

    /// <summary>A PNG whose header claims another size, with a checksum that matches: a decoder believes it.</summary>
    public static byte[] ClaimingSize(byte[] png, int width, int height)
    {
        var bytes = png.ToArray();
        // After the 8-byte signature, IHDR: length (4), type (4), width and height (4 each), 5 more bytes, CRC of type and data.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(12, 17)));
        return bytes;
    }

    /// <summary>A PNG that ends halfway through its pixel data.</summary>
    public static byte[] CutShort(byte[] png)
    {
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        return png[..(idat + 4 + (length / 2))];
    }

    /// <summary>A picture followed by zeros up to <paramref name="length"/> bytes; decoders stop at its end.</summary>
    public static byte[] PaddedTo(byte[] picture, long length)
    {
        var bytes = new byte[length];
        picture.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Encode(SKEncodedImageFormat format, int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }
}
