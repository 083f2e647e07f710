/*
 * Builds the splash scene's objects in code and hands the logo to SplashController, which drives
 * the rest: background to the brand colour, logo shown, a delay, fade to black, main scene loaded.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The splash scene: a black screen with the logo and the product name, hidden until the brand colour is in.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(EngineHost host)
    {
        // The controller's first fade starts from whatever background colour is current, so black
        // has to be set before it starts.
        host.BackgroundColor = Color.Black;
        var root = new SceneObject(host, "Splash");
        root.Stretch();
        // Kept inactive until the tree is complete, so the controller does not start before
        // logoAndName is assigned.
        root.SetActive(false);
        var splash = root.AddComponent<SplashController>();

        var logo = Controls.Object(root, "LogoAndName", new Vector2(360, 260));
        logo.PlaceCentre(360, 260);
        var mark = Controls.Panel(logo, "Mark", Color.White, new Vector2(120, 168), 14).SceneObject;
        mark.AnchorMin = mark.AnchorMax = new Vector2(0.5f, 0);
        mark.Pivot = new Vector2(0.5f, 0);
        mark.LocalEulerAngles = new Vector3(0, 0, -8);
        // Inset by 10 on each side of the 120 by 168 mark, this leaves a 100 by 148 fill inside a
        // white border.
        var inner = Controls.Panel(mark, "Inner", SplashController.BrandColor, Vector2.Zero, 9).SceneObject;
        inner.Stretch(10, 10, 10, 10);
        var letter = Controls.Label(inner, "Letter", "T", 88, bold: true);
        letter.SceneObject.Stretch();
        letter.HorizontalAlignment = HorizontalAlignment.Center;
        letter.VerticalAlignment = VerticalAlignment.Middle;
        letter.Color = Color.White;
        var name = Controls.Label(logo, "Name", "TAVIK", Theme.Type.Display + 6, bold: true);
        name.SceneObject.AnchorMin = name.SceneObject.AnchorMax = new Vector2(0.5f, 1);
        name.SceneObject.Pivot = new Vector2(0.5f, 1);
        name.SceneObject.Size = new Vector2(360, 56);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.Color = Color.White;
        // Hidden until SplashController finishes its first fade and activates it.
        logo.SetActive(false);
        splash.logoAndName = logo;

        root.AddComponent<FPS60>();
        root.SetActive(true);
    }
}
