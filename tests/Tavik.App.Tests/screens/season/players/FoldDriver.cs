using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.season.players;

/// <summary>
/// Drives a storyteller's players fold the way the storyteller does, by clicks and typing: opens
/// the season screen with the fold brought to the top, opens the invite dialog, invites by name.
/// </summary>
internal static class FoldDriver
{
    /// <summary>Ten story cards, Dawn onwards: a deck that four-card deals leave visibly smaller.</summary>
    public const int TenCards = 0b11_1111_1111;

    /// <summary>Pushes the season screen, waits until its folds are filled and brings the players fold to the top.</summary>
    public static PlayersFoldController Open(PlayerApp player, Season season)
    {
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        Assert.NotNull(screen);
        player.RunUntil(() => screen.playersFoldController!.currentSeason is not null && screen.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        player.Host.Step();
        Click(player, screen.SceneObject.Find("Folds/PlayersFold/Header")!);
        player.Host.RunFor(1);
        return screen.playersFoldController!;
    }

    /// <summary>The rows shown, in order: a character's as ("character", name, player's user name), an invitation's as ("invited", user name, "").</summary>
    public static List<(string Kind, string Name, string Player)> Rows(PlayersFoldController fold)
    {
        var rows = new List<(string, string, string)>();
        foreach (var row in fold.playersContainer!.Children.Where(row => row.ActiveSelf && !row.IsDestroying))
        {
            if (row.GetComponent<PlayerBlockController>() is { } character)
            {
                rows.Add(("character", character.characterName!.Text, character.accountName!.Text));
            }
            else if (row.GetComponent<PlayerInviteBlockController>() is { } invited)
            {
                rows.Add(("invited", invited.username!.Text, ""));
            }
        }

        return rows;
    }

    public static SceneObject Row(PlayersFoldController fold, string name) =>
        fold.playersContainer!.Children.Single(row => row.ActiveSelf && !row.IsDestroying
            && (row.GetComponent<PlayerBlockController>()?.characterName?.Text == name || row.GetComponent<PlayerInviteBlockController>()?.username?.Text == name));

    /// <summary>The fold's invite button, then the invite dialog it opens.</summary>
    public static DialogController OpenInviteDialog(PlayerApp player, PlayersFoldController fold)
    {
        Click(player, fold.inviteButton!);
        var dialog = Dialog(player);
        Assert.Equal(PlayersFoldController.InviteTitle, dialog.titleText!.Text);
        return dialog;
    }

    /// <summary>The invite dialog, INVITE BY USERNAME, the name typed and Enter; returns the username dialog when it is still shown.</summary>
    public static InputDialogController? InviteByName(PlayerApp player, PlayersFoldController fold, string name)
    {
        OpenInviteDialog(player, fold);
        Choose(player, "INVITE BY USERNAME");
        var input = Assert.IsType<InputDialogController>(player.App.Navigation.ModalViewController);
        Assert.Equal(("INVITE BY USERNAME", "INVITE", ""), (input.topLabel!.Text, input.actionLabel!.Text, input.inputField!.Text));
        player.Host.Type(name);
        player.Host.PressKey(Key.Enter);
        player.Host.Step();
        return player.App.Navigation.ModalViewController as InputDialogController;
    }

    /// <summary>Runs the hosts until the storyteller is told how an invitation went; returns what they were told.</summary>
    public static string Outcome(PlayerApp teller, params PlayerApp[] others)
    {
        AppHost.RunAllUntil(() => teller.App.Navigation.ModalViewController is DialogController { titleText.Text: PlayersFoldController.InvitedMessage or PlayersFoldController.TroubleMessage },
            [teller.App, .. others.Select(other => other.App)]);
        var told = Dialog(teller);
        Assert.Equal(["OK"], told.buttonActions.Select(action => action.title));
        return told.titleText!.Text;
    }

    /// <summary>The cards of the episode's stored deck, as the operator reads them.</summary>
    public static int Deck(Storytelling table, Season season) => (int)(long)table.Read($"episodes/{season.CurrentEpisodeUID}/CardDeck").Value!;

    public static int Count(int deck) => System.Numerics.BitOperations.PopCount((uint)deck);

    public static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    public static void Choose(PlayerApp player, string caption) => Click(player, Dialog(player).Button(caption));

    public static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        player.Host.Step();
    }

    /// <summary>Makes two users friends, both ways, as the operator.</summary>
    public static void Befriend(Storytelling table, PlayerApp one, PlayerApp other)
    {
        table.Backend.Seed($"users_friends/{one.UserId}/{other.UserId}", true);
        table.Backend.Seed($"users_friends/{other.UserId}/{one.UserId}", true);
    }
}
