namespace Tavik.Engine.Device;

/// <summary>What a file dialog answered.</summary>
public abstract record FileChoice
{
    private FileChoice()
    {
    }

    /// <summary>The user chose a file; for saving, one that may not exist yet.</summary>
    public sealed record Chosen(string Path) : FileChoice;

    /// <summary>The user closed the dialog without choosing.</summary>
    public sealed record Cancelled : FileChoice;

    /// <summary>The device shows no file dialog (none is installed, or it failed to open); the app asks for a path itself.</summary>
    public sealed record NoDialog(string Reason) : FileChoice;
}
