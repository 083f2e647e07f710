/*
 * Follows the http-port file through starts of a host on one data folder. The tests start hosts
 * with StartOnKeptPortAsync, compare the port each one reports with the file's content, and end a
 * host before the next start, since the folder has one holder at a time. A new temporary folder
 * per test means that no port is carried over between them.
 */
using System.Net;
using System.Net.Sockets;
using Tavik.Backend.Embedded;

namespace Tavik.Server.Tests;

/// <summary>
/// The embedded backend's loopback port, kept per data folder so the links of its mails outlive a
/// restart: the same port at every start, another only when the kept one is taken.
/// </summary>
public sealed class KeptPortTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Data => _folder.File("data");

    /// <summary>
    /// Holds the port as decimal digits and a newline, which the tests compare exactly.
    /// </summary>
    private string PortFile => Path.Combine(Data, "http-port");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Two_starts_on_one_data_folder_listen_on_the_same_port_and_serve_there()
    {
        int first;
        // Leaving the block stops the host, which frees both the port and the folder for the
        // second start.
        await using (var host = await TavikHttpHost.StartOnKeptPortAsync(Data))
        {
            first = host.PublicAddress.Port;
            Assert.Equal($"{first}\n", await File.ReadAllTextAsync(PortFile));
        }

        await using var again = await TavikHttpHost.StartOnKeptPortAsync(Data);

        Assert.Equal(new Uri($"http://127.0.0.1:{first}/"), again.PublicAddress);
        using var http = new HttpClient { BaseAddress = again.PublicAddress, Timeout = TimeSpan.FromSeconds(30) };
        using var page = await http.GetAsync("auth/reset?code=K33P");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    [Fact]
    public async Task A_kept_port_another_program_took_moves_the_host_to_a_free_one_which_is_kept_from_then_on()
    {
        int kept;
        await using (var host = await TavikHttpHost.StartOnKeptPortAsync(Data))
        {
            kept = host.PublicAddress.Port;
        }

        // Takes the kept port on loopback once the first host has let go of it, so the next start
        // finds it in use.
        using var squatter = new TcpListener(IPAddress.Loopback, kept);
        squatter.Start();
        int moved;
        await using (var host = await TavikHttpHost.StartOnKeptPortAsync(Data))
        {
            moved = host.PublicAddress.Port;
            Assert.NotEqual(kept, moved);
            Assert.Equal($"{moved}\n", await File.ReadAllTextAsync(PortFile));
        }

        // Frees the old port before the third start, so that both ports are there to be had.
        // Coming back on the moved one shows that the file was followed and not the earliest
        // choice.
        squatter.Stop();
        await using var later = await TavikHttpHost.StartOnKeptPortAsync(Data);
        Assert.Equal(moved, later.PublicAddress.Port);
    }

    [Fact]
    public async Task A_start_refused_because_another_holds_the_folder_leaves_the_kept_port_alone()
    {
        await using var first = await TavikHttpHost.StartOnKeptPortAsync(Data);

        // The refused start must not rewrite the file: the running host still listens on the port
        // named there, and its links depend on it.
        await Assert.ThrowsAsync<DataFolderInUseException>(() => TavikHttpHost.StartOnKeptPortAsync(Data));

        Assert.Equal($"{first.PublicAddress.Port}\n", await File.ReadAllTextAsync(PortFile));
    }

    /// <summary>
    /// The rows are no text, a word, and numbers outside the usable range: ports end at 65535, and
    /// 0 asks the system to pick one, so it names none.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("port")]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("-5")]
    public async Task A_port_file_that_names_no_port_is_replaced_by_the_free_port_taken(string content)
    {
        // No host has run yet, so the folder has to be made before the file can be written into
        // it.
        Directory.CreateDirectory(Data);
        await File.WriteAllTextAsync(PortFile, content);

        await using var host = await TavikHttpHost.StartOnKeptPortAsync(Data);

        Assert.NotEqual(0, host.PublicAddress.Port);
        Assert.Equal($"{host.PublicAddress.Port}\n", await File.ReadAllTextAsync(PortFile));
    }
}
