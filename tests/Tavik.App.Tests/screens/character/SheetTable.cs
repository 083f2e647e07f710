using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.character;

/// <summary>
/// A storyteller's season on the bundled playset with one player, wren, whose character "-wren"
/// is seeded; and the ways the tests open its sheet and answer its dialogs.
/// </summary>
internal sealed class SheetTable : IDisposable
{
    public const string Wren = "-wren";

    private readonly bool _onServer;

    public SheetTable(bool onServer)
    {
        _onServer = onServer;
        Table = new Storytelling(onServer);
        BundledPlayset.Seed(Table.Backend, Storytelling.PlaysetUID);
        Season = Table.NewSeason();
        Player = Table.Join("wren");
        Player.JoinSeason(Season.UID!);
        SeedCharacter(Wren, "Wren", Player.UserId);
    }

    public Storytelling Table { get; }

    public Season Season { get; }

    /// <summary>Wren, who plays the seeded character.</summary>
    public PlayerApp Player { get; }

    public PlayerApp Teller => Table.Storyteller;

    public void Dispose() => Table.Dispose();

    /// <summary>Opens the sheet as the storyteller, from the season's own list of characters; as a playset's character when asked.</summary>
    public CharacterViewController OpenAsTeller(string uid, bool playset = false)
    {
        Assert.True(Teller.Await(done => Season.GetCharacters(done)));
        var character = Season.Characters.Single(held => held.UID == uid);
        character.playsetCreated = playset;
        return Open(Teller, character, Season, isGM: true);
    }

    /// <summary>Opens the sheet as a player, as the seasons list does: the character loaded, its season not yet.</summary>
    public CharacterViewController OpenAsPlayer(PlayerApp player, string uid, bool playset = false)
    {
        var character = new Character(uid) { AccountUID = player.UserId, SeasonUID = Season.UID };
        Assert.True(player.Await(done => character.PrepareDetails(done)));
        character.playsetCreated = playset;
        return Open(player, character, null, isGM: false);
    }

    public void SeedCharacter(string uid, string name, string owner) =>
        Table.SeedCharacter(Season, uid, new Dictionary<string, object> { ["name"] = name, ["focusSuit"] = "Gales", ["Strikes"] = 10, ["Wounds"] = 3, ["Level"] = 1, ["LevelUpAvailability"] = "Unavailable" }, owner);

    public static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    public static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        player.Host.Step();
    }

    public static void Choose(PlayerApp player, string caption) => Click(player, Dialog(player).Button(caption));

    public CharacterViewController Open(PlayerApp player, Character character, Season? season, bool isGM)
    {
        CharacterViewController? screen = null;
        player.App.On(() => screen = CharacterViewController.Push(character, season, isGM));
        Assert.NotNull(screen);
        player.RunUntil(() => player.App.Navigation.CurrentViewController == screen && screen.characterFoldController!.characterName!.Text.Length > 0
            && (!_onServer || screen.characterFoldController.playsetBackgroundImage!.Texture is not null));
        // The bar's captions take clicks from the frame after they show.
        player.Host.Step();
        return screen;
    }
}
