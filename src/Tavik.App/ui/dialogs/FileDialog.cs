using Microsoft.Extensions.Logging;
using Tavik.Engine;
using Tavik.Engine.Device;

/// <summary>
/// Chooses a file through the device's own file dialog, and where the device shows none (a
/// desktop without a file portal, a headless host) through the input dialog, with the path typed:
/// a name alone goes into the documents folder, "~" is the home folder.
/// </summary>
public static class FileDialog
{
    /// <summary>Asks where to save <paramref name="fileName"/>; <paramref name="chosen"/> gets the full path, and nothing happens when the user cancels.</summary>
    public static void ChooseWhereToSave(string caption, string action, string fileName, FileKind kind, Action<string> chosen)
    {
        var device = EngineHost.Current.Device;
        device.ChooseWhereToSave(fileName, kind, choice => Answered(choice, caption, action, Path.Combine(device.DocumentsFolder, fileName), fileName, chosen));
    }

    /// <summary>Asks for a file to open; <paramref name="chosen"/> gets the full path, and nothing happens when the user cancels.</summary>
    public static void ChooseToOpen(string caption, string action, FileKind kind, Action<string> chosen)
    {
        var device = EngineHost.Current.Device;
        device.ChooseToOpen(kind, choice => Answered(choice, caption, action, device.DocumentsFolder + Path.DirectorySeparatorChar, null, chosen));
    }

    /// <summary>
    /// The full path a typed <paramref name="text"/> stands for: "~" at its start is the home folder,
    /// a relative path is below the documents folder, and a folder (for saving) takes <paramref name="fileName"/>.
    /// </summary>
    public static string Resolve(string text, string? fileName)
    {
        var typed = text.Trim();
        if (typed == "~" || typed.StartsWith("~/", StringComparison.Ordinal))
        {
            typed = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), typed.Length > 2 ? typed[2..] : "");
        }

        var path = Path.GetFullPath(typed, EngineHost.Current.Device.DocumentsFolder);
        if (fileName is not null && (Directory.Exists(path) || typed.EndsWith('/')))
        {
            path = Path.Combine(path, fileName);
        }

        return path;
    }

    private static void Answered(FileChoice choice, string caption, string action, string suggestion, string? fileName, Action<string> chosen)
    {
        switch (choice)
        {
            case FileChoice.Chosen file:
                chosen(file.Path);
                break;
            case FileChoice.NoDialog none:
                EngineHost.Current.Log.LogInformation("No file dialog ({Reason}): the path is typed.", none.Reason);
                AskForPath(caption, action, suggestion, fileName, chosen);
                break;
        }
    }

    private static void AskForPath(string caption, string action, string suggestion, string? fileName, Action<string> chosen)
    {
        if (InputDialogController.Load(false) is not { } input)
        {
            return;
        }

        if (input.topLabel is not null)
        {
            input.topLabel.Text = caption;
        }

        if (input.actionLabel is not null)
        {
            input.actionLabel.Text = action;
        }

        input.OnComplete = text => chosen(Resolve(text, fileName));
        input.Present();
        if (input.inputField is not null)
        {
            input.inputField.Text = suggestion;
        }
    }
}
