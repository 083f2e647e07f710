using System.Text.Json;

namespace Tavik.Server.Tests.Support;

/// <summary>Reads a server-sent event stream one event (or keep-alive comment) at a time, each wait bounded.</summary>
internal sealed class EventReader(HttpResponseMessage response) : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private StreamReader? _reader;

    /// <summary>The next event: its name ("keep-alive" for a comment) and its data, or null once the stream has ended.</summary>
    public async Task<(string Name, JsonElement Data)?> NextAsync()
    {
        _reader ??= new StreamReader(await response.Content.ReadAsStreamAsync());
        using var timeout = new CancellationTokenSource(Wait);
        string? name = null;
        string? data = null;
        while (await _reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Length == 0)
            {
                if (name is not null)
                {
                    return (name, JsonDocument.Parse(data ?? "null").RootElement.Clone());
                }
                continue;
            }
            if (line.StartsWith(':'))
            {
                name = "keep-alive";
            }
            else if (line.StartsWith("event: ", StringComparison.Ordinal))
            {
                name = line["event: ".Length..];
            }
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
            {
                data = line["data: ".Length..];
            }
        }
        return null;
    }

    /// <summary>The next event, which must be <paramref name="name"/>; its data.</summary>
    public async Task<JsonElement> ExpectAsync(string name)
    {
        var next = await NextAsync();
        Assert.True(next is not null, $"the stream ended where \"{name}\" was expected");
        Assert.Equal(name, next.Value.Name);
        return next.Value.Data;
    }

    public ValueTask DisposeAsync()
    {
        _reader?.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
