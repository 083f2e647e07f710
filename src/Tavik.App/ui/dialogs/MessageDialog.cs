/// <summary>A message shown as a dialog's title, with one "OK" button that only closes it.</summary>
public static class MessageDialog
{
    public static void Show(string message)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(message, null);
        dialog.AddAction("OK", null);
        dialog.Present();
    }
}
