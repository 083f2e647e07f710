using Tavik.Engine.Scene;

namespace Tavik.App.Tests.ui.dialogs;

/// <summary>Finds a shown dialog's buttons, for tests that tap them through the input layer.</summary>
internal static class DialogButtons
{
    public static List<DialogButtonController> Buttons(this DialogController dialog) =>
        [.. dialog.itemsContainer!.Children.Select(c => c.GetComponent<DialogButtonController>()).OfType<DialogButtonController>()];

    /// <summary>The button captioned <paramref name="caption"/>; fails the test when there is not exactly one.</summary>
    public static SceneObject Button(this DialogController dialog, string caption) =>
        dialog.Buttons().Single(button => button.label?.Text == caption).SceneObject;
}
