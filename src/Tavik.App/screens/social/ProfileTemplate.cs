/*
 * Build makes the whole object tree in one pass and stores the controls that change later in the
 * public fields of ProfileViewController. Texts about the account start empty because that
 * controller's Refresh fills them, while its picture loading swaps the disc for the image. The
 * helpers Picture and Detail each add one row to the card, so the order of calls in Build is the
 * order of the rows. The class itself keeps no state.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the profile screen: a card with the round picture over the full name, the user name and
/// the e-mail address, then the Mingle button and SIGN OUT.
/// </summary>
public static class ProfileTemplate
{
    /// <summary>
    /// Diameter shared by the disc and the image; half of it, 56, as corner radius turns each
    /// square into a circle.
    /// </summary>
    private const float PictureSize = 112;

    public static ProfileViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<ProfileViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        // Leaves at least 24 on either side: a canvas 390 wide gives a card of 342, and from 468
        // upwards it stays at 420.
        var width = MathF.Min(420, host.CanvasSize.X - 48);
        var card = TemplateKit.Card(root, "Card", width, Theme.Colors.Surface, padding: 28, spacing: 10);
        card.SceneObject.PlaceCentre(width, 0, -24);

        Picture(screen, card.SceneObject);
        screen.FullnameText = TemplateKit.Paragraph(card.SceneObject, "FullnameText", "", Theme.Type.Title, bold: true, HorizontalAlignment.Center);
        screen.FullnameText.Color = Theme.Colors.Text;

        Controls.Object(card.SceneObject, "Gap", new Vector2(0, 4));
        screen.UsernameText = Detail(card.SceneObject, "Username", "USER NAME");
        screen.EmailText = Detail(card.SceneObject, "Email", "E-MAIL");
        Controls.Object(card.SceneObject, "ButtonsGap", new Vector2(0, 8));

        // The caption here is provisional: ViewDidAppear sets it from whether the client mode is
        // ready, and hides the button where beacons are not supported.
        screen.BeaconButton = Controls.Button(card.SceneObject, "BeaconButton", ProfileViewController.EnableMingle, new Vector2(0, 52), Theme.Colors.Accent);
        screen.BeaconButton.Clicked += screen.BeaconSelected;
        screen.BeaconButtonText = screen.BeaconButton.Caption;
        screen.SignOutButton = Controls.Button(card.SceneObject, "SignOutButton", "SIGN OUT", new Vector2(0, 52));
        screen.SignOutButton.Clicked += screen.SignOutPressed;
        return screen;
    }

    /// <summary>The disc with the initials, and over it the picture once one has loaded; both round.</summary>
    private static void Picture(ProfileViewController screen, SceneObject card)
    {
        // The row is 118 tall for a disc of 112, so centring leaves 3 above and below; the offset
        // of -3 moves all 6 to one side.
        var row = Controls.Object(card, "PictureRow", new Vector2(0, PictureSize + 6));
        var disc = Controls.Panel(row, "Placeholder", Theme.Colors.Brand, Vector2.Zero, PictureSize / 2);
        disc.SceneObject.PlaceCentre(PictureSize, PictureSize, -3);
        var initials = Controls.Label(disc.SceneObject, "Initials", "", Theme.Type.Display + 4, bold: true);
        initials.SceneObject.Stretch();
        initials.HorizontalAlignment = HorizontalAlignment.Center;
        initials.VerticalAlignment = VerticalAlignment.Middle;
        initials.Wrap = false;
        initials.Color = Theme.ReadableTextOn(Theme.Colors.Brand);
        screen.PicturePlaceholder = disc.SceneObject;
        screen.InitialsText = initials;

        var picture = Controls.Image(row, "PictureImage", null, Vector2.Zero, ImageScaleMode.Fill);
        picture.SceneObject.PlaceCentre(PictureSize, PictureSize, -3);
        picture.CornerRadius = PictureSize / 2;
        picture.RaycastTarget = false;
        // Stays hidden until ShowPicture has a texture, which also hides the disc together with
        // the initials inside it.
        picture.SceneObject.SetActive(false);
        screen.PictureImage = picture;
    }

    /// <summary>A small caption over the value it names; returns the value's label.</summary>
    private static Label Detail(SceneObject card, string name, string caption)
    {
        // The row starts without a size of its own; SizeToContent lets the caption and value
        // determine it.
        var row = Controls.Object(card, name, Vector2.Zero);
        var column = row.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        column.SizeToContent = true;
        var title = TemplateKit.Paragraph(row, name + "Caption", caption, Theme.Type.Caption, bold: true, HorizontalAlignment.Center);
        title.Color = Theme.Colors.TextMuted;
        var value = TemplateKit.Paragraph(row, name + "Text", "", Theme.Type.Body + 1, alignment: HorizontalAlignment.Center);
        value.Color = Theme.Colors.Text;
        return value;
    }
}
