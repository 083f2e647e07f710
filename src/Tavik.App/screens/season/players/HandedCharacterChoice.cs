using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The invite dialog's choice of what the invited player plays: a character of their own, made in
/// the wizard on the cards dealt to them, or one of the storyteller's local characters, which the
/// invitation hands to them (a season brought from another backend holds its players' characters
/// so). Each tap moves to the next choice.
/// </summary>
public sealed class HandedCharacterChoice : Component
{
    public const string Prefix = "THEY PLAY: ";
    public const string NewCharacter = "A NEW CHARACTER";

    /// <summary>The characters that can be handed over, in the season's order.</summary>
    public List<Character> characters = [];
    public Button? button;

    // −1 for a new character, else the position of the character chosen.
    private int _index = -1;

    /// <summary>The character the invitation hands over; none for a new one.</summary>
    public Character? Chosen => _index >= 0 ? characters[_index] : null;

    /// <summary>A choice among <paramref name="handable"/>, at a new character, for the invite dialog's card.</summary>
    public static HandedCharacterChoice Build(EngineHost host, IReadOnlyList<Character> handable)
    {
        var root = new SceneObject(host, "HandedCharacterChoice") { Size = new Vector2(DialogStyle.CardWidth - 48, 44) };
        var choice = root.AddComponent<HandedCharacterChoice>();
        choice.characters = [.. handable];
        var button = TemplateKit.OutlinedButton(root, "Button", "", 44, border: 1.5f);
        button.SceneObject.Stretch();
        button.SceneObject.GetComponent<Panel>()!.BorderColor = DialogStyle.Ink;
        button.Caption!.Color = DialogStyle.Ink;
        button.Caption.FontSize = Theme.Type.Caption;
        button.Clicked += choice.Next;
        choice.button = button;
        choice.Show();
        return choice;
    }

    /// <summary>Bound to the row: the next character, and after the last a new one again.</summary>
    public void Next()
    {
        _index = _index + 1 >= characters.Count ? -1 : _index + 1;
        Show();
    }

    private void Show()
    {
        if (button?.Caption is { } caption)
        {
            caption.Text = Prefix + (Chosen?.Name?.ToUpperInvariant() ?? NewCharacter) + "  \u203A";
        }
    }
}
