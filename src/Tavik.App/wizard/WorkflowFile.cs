using System.Text.Json;
using Tavik.Engine;

/// <summary>
/// Reads a workflow file: a JSON object with "Title", "CancelText" and "Steps", each step naming
/// its step screen ("Screen", a wizard step of the screen library), the bar's "SubTitle", its
/// "KeyData" (configuration key to text) and its "Displayables" (name to an information panel,
/// {"Title", "Text"}, or {"Title", "TextKey"} for a text of the remote configuration, read when the
/// file is). A file is checked whole when it is read: one that is not such an object,
/// names an unknown screen, or lacks a key or displayable its step class needs is refused with a
/// message that names the file, the step and what is missing.
/// </summary>
public static class WorkflowFile
{
    /// <summary>The folder beside the app that holds its workflows.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Workflows");

    /// <summary>The workflow of the app's own file <paramref name="name"/> (without ".json").</summary>
    /// <exception cref="WorkflowFileException">The file is missing or refused.</exception>
    public static WizardWorkflow LoadBundled(string name) => Load(Path.Combine(Folder, name + ".json"));

    /// <summary>The workflow in the file at <paramref name="path"/>, its steps on this host's screen library.</summary>
    /// <exception cref="WorkflowFileException">The file cannot be read or is refused.</exception>
    public static WizardWorkflow Load(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WorkflowFileException($"The workflow {file} cannot be read: {e.Message}", e);
        }
        return Parse(file, text);
    }

    /// <summary>The workflow in <paramref name="json"/>, named <paramref name="file"/> in its messages.</summary>
    /// <exception cref="WorkflowFileException">The text is refused.</exception>
    public static WizardWorkflow Parse(string file, string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new WorkflowFileException($"The workflow {file} is not JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Steps", out var steps) || steps.ValueKind != JsonValueKind.Array || steps.GetArrayLength() == 0)
            {
                throw new WorkflowFileException($"The workflow {file} must be an object with a list of \"Steps\", at least one.");
            }

            var workflow = new WizardWorkflow
            {
                Title = Text(file, "the workflow", root, "Title"),
                CancelText = Text(file, "the workflow", root, "CancelText"),
            };
            var number = 0;
            foreach (var step in steps.EnumerateArray())
            {
                workflow.Steps.Add(Step(file, ++number, step));
            }

            return workflow;
        }
    }

    private static WizardStep Step(string file, int number, JsonElement step)
    {
        var where = $"step {number}";
        if (step.ValueKind != JsonValueKind.Object)
        {
            throw new WorkflowFileException($"The workflow {file}: {where} is not an object.");
        }

        var screen = Text(file, where, step, "Screen");
        where = $"step {number} ({screen})";
        var library = TavikApplication.Instance?.UIViewControllerLibrary?.viewControllers;
        if (library is null || !library.TryGetValue(screen, out var found) || found is not WizardViewController template)
        {
            throw new WorkflowFileException($"The workflow {file}: {where} names no wizard step screen.");
        }

        var config = new WizardStepConfig { subTitle = Optional(file, where, step, "SubTitle") };
        if (step.TryGetProperty("KeyData", out var keyData))
        {
            foreach (var (key, value) in Entries(file, where, keyData, "KeyData"))
            {
                config.keyData[key] = value.ValueKind == JsonValueKind.String
                    ? value.GetString()!
                    : throw new WorkflowFileException($"The workflow {file}: {where}, key \"{key}\" must be text.");
            }
        }
        if (step.TryGetProperty("Displayables", out var displayables))
        {
            foreach (var (name, panel) in Entries(file, where, displayables, "Displayables"))
            {
                var what = $"{where}, displayable \"{name}\"";
                config.displayableObjects[name] = WizardInfoPanel.Build(EngineHost.Current, name, Text(file, what, panel, "Title"), PanelText(file, what, panel));
            }
        }

        foreach (var key in template.RequiredKeyData().Where(key => !config.keyData.ContainsKey(key)))
        {
            throw new WorkflowFileException($"The workflow {file}: {where} lacks the key \"{key}\" in its KeyData.");
        }

        foreach (var name in template.RequiredDisplayableObjects().Where(name => !config.displayableObjects.ContainsKey(name)))
        {
            throw new WorkflowFileException($"The workflow {file}: {where} lacks the displayable \"{name}\".");
        }

        return new WizardStep(template, config);
    }

    /// <summary>The panel's own "Text", or the configuration's text under its "TextKey", which must be a key the app knows.</summary>
    private static string PanelText(string file, string where, JsonElement panel)
    {
        if (panel.ValueKind != JsonValueKind.Object || !panel.TryGetProperty("TextKey", out _))
        {
            return Text(file, where, panel, "Text");
        }

        var key = Text(file, where, panel, "TextKey");
        var config = TavikApplication.Instance?.RemoteConfig;
        return config is not null && config.tavikDefaults.ContainsKey(key)
            ? config.StringForKey(key)
            : throw new WorkflowFileException($"The workflow {file}: {where} names no text of the configuration, \"{key}\".");
    }

    private static IEnumerable<(string Name, JsonElement Value)> Entries(string file, string where, JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject().Select(entry => (entry.Name, entry.Value)).ToList()
            : throw new WorkflowFileException($"The workflow {file}: {where}, \"{property}\" must be an object.");

    private static string Text(string file, string where, JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new WorkflowFileException($"The workflow {file}: {where} lacks the text \"{property}\".");

    private static string Optional(string file, string where, JsonElement element, string property) =>
        element.TryGetProperty(property, out _) ? Text(file, where, element, property) : "";
}
