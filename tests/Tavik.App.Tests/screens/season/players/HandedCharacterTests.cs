/*
 * Checks how a storyteller hands a local character of theirs to another player, with two headless
 * apps on one backend. The flows sit in an abstract class whose constructor flag picks the
 * backend, and two sealed subclasses run the same facts with either setting. The constructor
 * claims both names and seeds the current episode's deck before a test starts, since the flows
 * invite by typed name and compare that deck afterwards. The tests act through the invite dialog
 * or the invitation manager, then check the screens and the stored records. Conditions that depend
 * on both devices go through Until, which runs the two apps together.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using static Tavik.App.Tests.screens.season.players.FoldDriver;

namespace Tavik.App.Tests.screens.season.players;

public sealed class HandedCharacterTests() : HandedCharacterFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerHandedCharacterTests() : HandedCharacterFlows(onServer: true);

/// <summary>
/// A local character of the storyteller's handed to a player: chosen in the invite dialog, sent
/// with the invitation and no cards, taken on acceptance without the character wizard, and shown
/// as the player's on the storyteller's fold.
/// </summary>
public abstract class HandedCharacterFlows : IDisposable
{
    private readonly bool _onServer;
    private readonly Storytelling _table;
    private readonly PlayerApp _rowan;
    private readonly PlayerApp _wren;
    private readonly Season _season;

    protected HandedCharacterFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        _rowan = _table.Storyteller;
        _wren = _table.Join("wren");
        _rowan.ClaimName("rowan");
        _wren.ClaimName("wren");
        _season = _table.NewSeason();
        _table.Backend.Seed($"episodes/{_season.CurrentEpisodeUID}/CardDeck", TenCards);
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Until(Func<bool> condition) => AppHost.RunAllUntil(condition, _rowan.App, _wren.App);

    [Fact]
    public void A_local_character_chosen_in_the_invite_dialog_goes_to_the_player_who_accepts_without_the_wizard()
    {
        var moss = Local("Moss");
        Local("Heron");
        // Wren has to be on the seasons list before the invitation is sent, because the test later
        // reads that list from the current screen and waits for the invitation to appear in it.
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController);
        var fold = Open(_rowan, _season);
        // Both characters must be listed before the dialog opens, so that the taps below have two
        // characters to pass through.
        Until(() => Rows(fold).Count == 2);

        var dialog = OpenInviteDialog(_rowan, fold);
        var choice = dialog.itemsContainer!.GetComponentInChildren<HandedCharacterChoice>()!;
        Assert.Equal(HandedCharacterChoice.Prefix + HandedCharacterChoice.NewCharacter + "  \u203A", choice.button!.Caption!.Text);
        // Each tap the next: both characters, then a new one again.
        var seen = new List<string?>();
        for (var tap = 0; tap < 3; tap++)
        {
            Click(_rowan, choice.SceneObject);
            seen.Add(choice.Chosen?.Name);
        }

        // The order in which the two characters come round is left open: the first two names are
        // sorted, and the third must be null, the new character. Heron, Moss, null and Moss,
        // Heron, null both pass.
        Assert.Equal(["Heron", "Moss", null], seen.Take(2).Order().Append(seen[2]));
        // The choice is back on a new character after three taps, so one or two more reach Moss.
        // The assertion above has shown that Moss comes round, which is what lets this loop end.
        while (choice.Chosen?.Name != "Moss")
        {
            Click(_rowan, choice.SceneObject);
        }

        Assert.Equal(HandedCharacterChoice.Prefix + "MOSS  \u203A", choice.button.Caption.Text);
        if (_onServer)
        {
            _rowan.App.Save("season-players-invite-character");
        }

        Choose(_rowan, "INVITE BY USERNAME");
        _rowan.Host.Type("wren");
        _rowan.Host.PressKey(Key.Enter);
        _rowan.Host.Step();
        Assert.Equal(PlayersFoldController.InvitedMessage, Outcome(_rowan, _wren));

        var request = Assert.Single(_table.Read("season_requests").Children);
        Assert.Equal(moss, request.Child("CharacterUID").Value);
        // The character is made: the episode's deck deals it no cards.
        Assert.False(request.Child("InvitationCards").Exists);
        Assert.Equal(TenCards, Deck(_table, _season));

        var list = (SeasonsViewController)_wren.App.Navigation.CurrentViewController!;
        Until(() => list.InvitesContainer!.GetComponentsInChildren<StandardBlockController>().Count() == 1);
        _wren.Host.Click(list.InvitesContainer!.GetComponentInChildren<StandardBlockController>()!.SceneObject);
        _wren.Host.Step();
        _wren.Host.Click(Dialog(_wren).Button("ACCEPT"));
        _wren.Host.Step();

        // The character wizard would wait for input here, so reaching the character's sheet with
        // no further taps shows that it was skipped.
        Until(() => _wren.App.Navigation.CurrentViewController is CharacterViewController);
        var sheet = (CharacterViewController)_wren.App.Navigation.CurrentViewController!;
        Assert.Equal("Moss", sheet.currentCharacter!.Name);
        // The value stored under a character's key in the season is its player's user id, so the
        // handover shows as wren's id in place of rowan's.
        Assert.Equal(_wren.UserId, _table.Read($"seasons_characters/{_season.UID}/{moss}").Value);
        // The last part of a row is the player's name. Moss changes to wren while Heron, which was
        // not handed over, must stay with rowan.
        Until(() => Rows(fold).Contains(("character", "Moss", "wren")));
        Assert.Contains(("character", "Heron", "rowan"), Rows(fold));
        // The player plays it now: a strike of theirs is stored.
        Assert.True(_wren.Await(done => sheet.currentCharacter.UpdateStrikesTaken(2, false, done)));
    }

    /// <summary>
    /// Covers two ways of having nothing to hand over: first the season has no character, then its
    /// one character is already named by a pending invitation.
    /// </summary>
    [Fact]
    public void The_invite_dialog_offers_no_choice_without_a_local_character_nor_one_a_waiting_invitation_names()
    {
        var fold = Open(_rowan, _season);
        var dialog = OpenInviteDialog(_rowan, fold);
        Assert.Null(dialog.itemsContainer!.GetComponentInChildren<HandedCharacterChoice>());
        _rowan.App.On(dialog.Close);
        _rowan.Host.Step();

        var moss = Local("Moss");
        Until(() => Rows(fold).Count == 1);
        // The invitation goes straight to the manager with null for the cards and Moss's key as
        // the character, so this setup needs no dialog.
        var invitations = _rowan.Finish(() => TavikApplication.Instance!.invitationManager!.InviteToSeason("wren", _season.UID!, null, moss), _wren);
        Assert.True(invitations);
        var account = Storytelling.AccountOf(_rowan);
        // The stored invitation still has to arrive in rowan's account. The fold is asked after
        // that, as an earlier answer might still count Moss as free.
        Until(() => account.SeasonInvitations.Values.Any(invitation => invitation.CharacterUID == moss));

        Assert.Empty(fold.HandableCharacters());
        dialog = OpenInviteDialog(_rowan, fold);
        Assert.Null(dialog.itemsContainer!.GetComponentInChildren<HandedCharacterChoice>());
    }

    /// <summary>A local character of the storyteller's in the season; its key.</summary>
    private string Local(string name)
    {
        var (added, character) = _rowan.Await<Character>(done => _season.AddCharacter(Storytelling.CharacterWizard(name), done));
        // A failed add stops here, before the key is read from a character that may be null.
        Assert.True(added);
        return character!.UID!;
    }
}
