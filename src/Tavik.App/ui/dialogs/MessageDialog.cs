/// <summary>A message shown as a dialog's title, with its details under it when there are some, and one button that only closes it.</summary>
public static class MessageDialog
{
    public static void Show(string message, string? details = null, string button = "OK")
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(message, details);
        dialog.AddAction(button, null);
        dialog.Present();
    }
}
