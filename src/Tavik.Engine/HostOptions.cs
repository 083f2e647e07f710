using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Engine.Device;

namespace Tavik.Engine;

/// <summary>What a host is made with: where it keeps data, what device it reports, its clock and logs.</summary>
public sealed record HostOptions
{
    /// <summary>The persistent data folder; created when missing.</summary>
    public required string DataFolder { get; init; }

    public DeviceType DeviceType { get; init; } = DeviceType.Desktop;

    public string DeviceModel { get; init; } = "Desktop";

    /// <summary>The logical size of the screen in points.</summary>
    public Vector2 CanvasSize { get; init; } = new(1280, 800);

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>The logger factory; null logs to the console and to "logs/tavik.log" in the data folder.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>
    /// Where opened addresses go; null opens them with the desktop's handler (<see cref="DesktopUrlHandler"/>).
    /// An opener that throws makes <see cref="DeviceServices.OpenUrl"/> answer false.
    /// </summary>
    public Action<Uri>? OpenUrl { get; init; }

    /// <summary>Where the user keeps documents (<see cref="DeviceServices.DocumentsFolder"/>); null is the user's documents folder, or their home.</summary>
    public string? DocumentsFolder { get; init; }
}
