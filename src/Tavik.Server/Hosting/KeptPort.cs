using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tavik.Server;

/// <summary>
/// The loopback port a data folder's host listened on, kept in a file of that folder so the next
/// start listens there again: addresses handed out in one run, such as the links in mails, still
/// work after a restart.
/// </summary>
internal static class KeptPort
{
    /// <summary>The file, in the backend's data folder, that holds the port as a decimal number.</summary>
    public const string FileName = "http-port";

    /// <summary>The port kept in <paramref name="dataFolder"/>; null when none is kept or the file holds no port.</summary>
    public static int? Read(string dataFolder)
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(dataFolder, FileName)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
                ? port
                : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether nothing listens on 127.0.0.1 at <paramref name="port"/> now: asked before the host
    /// binds there, so a port another program holds is passed over without a failed start in the log.
    /// </summary>
    public static bool IsFree(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // As Kestrel binds: connections of an earlier run waiting out their close do not hold the port.
        probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Keeps <paramref name="port"/> in <paramref name="dataFolder"/>; a reader sees the old file or the new.</summary>
    public static void Write(string dataFolder, int port)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temporary = path + ".new";
        File.WriteAllText(temporary, port.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temporary, path, overwrite: true);
    }
}
