namespace Tavik.Engine.Device;

/// <summary>The system's own dialogs for choosing a file. Each call answers exactly once, on any thread.</summary>
public interface IFileDialogs
{
    /// <summary>True while a dialog is open, waiting for the user.</summary>
    bool IsOpen { get; }

    /// <summary>Asks where to save a file of <paramref name="kind"/>, starting at <paramref name="suggestedPath"/>.</summary>
    void ChooseWhereToSave(string suggestedPath, FileKind kind, Action<FileChoice> answer);

    /// <summary>Asks for a file of <paramref name="kind"/> to open, starting in <paramref name="folder"/>.</summary>
    void ChooseToOpen(string folder, FileKind kind, Action<FileChoice> answer);
}
