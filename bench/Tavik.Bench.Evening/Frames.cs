using System.Diagnostics;
using System.Globalization;
using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.character;
using Tavik.App.Tests.screens.season.players;
using Tavik.App.Tests.season;
using Tavik.App.Tests.wizard;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;

namespace Tavik.Bench.Evening;

/// <summary>
/// The frames of the evening's busiest screens on a storyteller's or a player's desktop device,
/// headless at 1280 × 800 points, one pixel a point: each frame asked to redraw all of it (as while
/// a list scrolls or a fold slides), so a frame is the whole update, layout and drawing.
/// </summary>
internal static class Frames
{
    public static int Run(int frames)
    {
        Timeline(frames);
        Players(frames);
        Sheet(frames);
        return 0;
    }

    /// <summary>The season screen with the timeline fold on top and twenty entries in it, each with its card.</summary>
    private static void Timeline(int frames)
    {
        using var table = new Storytelling();
        BundledPlayset.Seed(table.Backend, Storytelling.PlaysetUID);
        var season = table.NewSeason();
        var kinds = new[] { "NPCs", "Locations", "PlotTwists", "Enemies", "Inventory" };
        // Three openings from the wizard, seventeen more as the evening adds them.
        for (var entry = 0; entry < 17; entry++)
        {
            table.Backend.Seed($"episodes_timeline/{season.CurrentEpisodeUID}/-x{entry:00}", new Dictionary<string, object>
            {
                ["CardNumber"] = entry % 22,
                ["CardType"] = 0,
                ["QualityType"] = kinds[entry % kinds.Length],
                ["QualityTitle"] = $"Entry {entry + 4}",
                ["QualityDescription"] = "Someone cut the ropes of the only bridge over the Weir, and left a lantern burning on the far side.",
                ["TimelineQuality"] = new Dictionary<string, object> { ["Title"] = $"Entry {entry + 4}", ["Details"] = "Stored details.", ["isAvailable"] = true },
            });
        }

        var teller = table.Storyteller;
        var screen = Push(teller, season);
        teller.RunUntil(() => season.CurrentEpisode?.Timeline.Count == 20);
        BringToTop(teller, screen.SceneObject.Find("Folds/TimelineFold")!);
        var blocks = screen.timelineFoldController!.timelineContainer!.Children.Count(child => child.ActiveSelf && child.GetComponent<TimelineBlockController>() is not null);
        Report($"timeline, {blocks} entries", teller, frames);
    }

    /// <summary>The season screen with the players fold on top and six players' characters in it.</summary>
    private static void Players(int frames)
    {
        using var table = new Storytelling();
        BundledPlayset.Seed(table.Backend, Storytelling.PlaysetUID);
        var season = table.NewSeason();
        string[] suits = ["Stones", "Gales", "Flames", "Brooks"];
        for (var player = 0; player < 6; player++)
        {
            var name = "player" + player;
            var device = table.Join(name);
            device.ClaimName(name);
            device.JoinSeason(season.UID!);
            table.SeedCharacter(season, "-c" + player, new Dictionary<string, object> { ["name"] = "Character " + player, ["focusSuit"] = suits[player % 4], ["Level"] = 1 + player }, device.UserId);
        }

        var teller = table.Storyteller;
        var fold = FoldDriver.Open(teller, season);
        teller.RunUntil(() => FoldDriver.Rows(fold).Count(row => row.Kind == "character" && row.Player.Length > 0) == 6);
        Report("players fold, 6 players", teller, frames);
    }

    /// <summary>A player's sheet with its header open and a full hand of qualities, each fold on top in turn.</summary>
    private static void Sheet(int frames)
    {
        using var sheets = new SheetTable(onServer: false);
        var uid = SheetTable.Wren;
        foreach (var (list, count) in new[] { ("characters_backstories", 4), ("characters_talents", 7), ("characters_flaws", 2), ("characters_inventory", 3) })
        {
            for (var item = 0; item < count; item++)
            {
                sheets.Table.Backend.Seed($"{list}/{uid}/-q{item}", new Dictionary<string, object>
                {
                    ["Title"] = $"Quality {item + 1}",
                    ["Details"] = "You go still as an owl on a branch and see everything at once: behind you, beneath you, and through the lie in front of you.",
                    ["Mechanic"] = "Roll one more die when you sniff out a secret.",
                    ["isAvailable"] = true,
                });
            }
        }

        sheets.Table.Backend.Seed($"characters/{uid}/signatureMove", new Dictionary<string, object> { ["Title"] = "Last light", ["Details"] = "Once per episode, every lantern on the road answers you." });
        var player = sheets.Player;
        var screen = sheets.OpenAsPlayer(player, uid);
        PlayControlsFlows.Controls(screen, player);
        foreach (var fold in new[] { "BackstoriesFold", "TalentsFold", "FlawsFold", "SignatureMoveFold", "InventoryFold", "NotesFold" })
        {
            var card = screen.FoldsRect!.FindChild(fold)!;
            BringToTop(player, card);
            Report($"character sheet, header open, {fold} on top", player, frames);
            player.Host.Click(card.FindChild("Header")!);
            player.Host.RunFor(1);
        }
    }

    private static SeasonViewController Push(PlayerApp player, Tavik.Data.Season season)
    {
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        player.RunUntil(() => screen!.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        player.Host.Step();
        return screen!;
    }

    private static void BringToTop(PlayerApp player, SceneObject fold)
    {
        player.Host.Click(fold.FindChild("Header")!);
        player.Host.RunFor(1);
    }

    /// <summary>Times <paramref name="frames"/> frames that each redraw everything, after as many again to warm up.</summary>
    private static void Report(string what, PlayerApp device, int frames)
    {
        using var renderer = new BitmapRenderer(density: 1);
        var host = device.Host;
        host.Renderer = renderer;
        var times = new List<double>(frames);
        for (var frame = 0; frame < frames * 2; frame++)
        {
            host.Invalidate();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            if (frame >= frames)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        host.Renderer = device.App.Renderer;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {renderer.Bitmap!.Width} × {renderer.Bitmap.Height} px, p50 {times[frames / 2]:F2} ms, p99 {times[frames * 99 / 100]:F2} ms, max {times[^1]:F2} ms per frame ({frames} frames)"));
    }
}
