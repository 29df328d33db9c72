using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Hosting;
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The sandbox level played from a script, as a person would: start, run, pick a piece up, carry
/// it, throw it. The same run is made without a window, to follow the game's state, and in the
/// real window, to see it.
/// </summary>
[Collection(GameCollection.Name)]
public class SandboxPlayTests
{
    private const int Seed = 8, Frames = 600;
    private static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Scripts", "sandbox-pick-up-and-throw.txt");

    private sealed record Run(GameHost Host, CharacterBrickCollector Player, BrickCollectibleBase? Picked, int PickedAt, int ThrownAt, Vec3 ThrownFrom, bool RestedAfterThrow,
        List<Platform.Services.SoundRequest> Heard);

    private static Run PlayHeadless(int seed = Seed)
    {
        var host = ContentHosts.Boot(TarvoContent.BootScene, seed, practice: true);
        var heard = new List<Platform.Services.SoundRequest>();
        host.Sound.Requested += heard.Add;
        var script = new InputScriptPlayer(InputScript.Load(ScriptPath));
        CharacterBrickCollector? player = null;
        BrickCollectibleBase? picked = null;
        int pickedAt = -1, thrownAt = -1;
        var thrownFrom = Vec3.Zero;
        bool rested = false;
        for (int frame = 1; frame <= Frames; frame++)
        {
            script.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            player ??= host.Scenes.ActiveScene.RootEntities
                .Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
            if (player is null) continue;
            if (picked is null && player.Collectible is not null)
            {
                picked = player.Collectible;
                pickedAt = frame;
            }
            if (picked is not null && thrownAt < 0 && player.Collectible != picked)
            {
                thrownAt = frame;
                thrownFrom = picked.Entity.Position;
            }
            if (thrownAt > 0 && picked is not null && !picked.Collected) rested = true;
        }
        Assert.NotNull(player);
        return new Run(host, player!, picked, pickedAt, thrownAt, thrownFrom, rested, heard);
    }

    [SkippableFact]
    public void The_scripted_player_picks_a_piece_up_carries_it_and_throws_it()
    {
        var run = PlayHeadless();
        using var _ = run.Host;
        Assert.True(run.Picked is not null, "the player never picked a piece up");
        Assert.True(run.ThrownAt > run.PickedAt + 120, $"picked up at frame {run.PickedAt}, gone at {run.ThrownAt}");
        // The release at 6 s threw it forward (+z, where the player faced after carrying it for
        // over two seconds): it left the holder, flew a good way and came to rest free.
        Assert.InRange(run.ThrownAt, 358, 364);
        Assert.Null(run.Picked!.Entity.Parent);
        var flight = run.Picked.Entity.Position - run.ThrownFrom;
        Assert.True(flight.Z > 3f && MathF.Abs(flight.X) < 1.5f, $"the piece flew {flight}");
        Assert.True(run.RestedAfterThrow, "the thrown piece never came to rest");
        Assert.False(run.Picked.Collected);
        Assert.Same(Colors.ColorHolder.Neutral, run.Picked.GetBehaviour<BrickColorChanger>()!.AtlasMaterialSO);

        // What the player heard of it at full level: the start tap, the pick-up and the throw, from where the player stood.
        var own = run.Heard.Where(r => r.FullLevel).ToList();
        Assert.Equal([Tarvo.Audio.SoundCues.Tap, Tarvo.Audio.SoundCues.PickUp, Tarvo.Audio.SoundCues.Throw], own.Select(r => r.Cue));
        Assert.False(own[0].HasPosition);
        Assert.True(own[1].FromPlayer && own[2].FromPlayer);
        Assert.True(Vec3.Distance(own[2].Position, run.ThrownFrom) < 2f, $"thrown at {own[2].Position}, the piece left from {run.ThrownFrom}");
    }

    [SkippableFact]
    public void The_same_run_in_the_window_shows_the_player_and_its_thrown_piece_where_the_game_has_them()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "sandbox.png");
        var result = TarvoProcess.Run("--practice", "--frames", Frames.ToString(), "--fixed-step", "--seed", Seed.ToString(),
            "--input-script", ScriptPath, "--screenshot", file, "--data-dir", dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var shot = Screenshot.Load(file);
        var run = PlayHeadless();
        using var _ = run.Host;
        var camera = run.Host.Rendering.MainCamera!;

        // The player's body, in its colour, where the camera projects its chest.
        var body = run.Player.Entity.Position + new Vec3(0f, 1f, 0f);
        var atBody = camera.WorldToScreenPoint(body);
        var colour = run.Player.GetBehaviour<CharacterAtlasPicker>()!.Atlas!.normal.atlasColor;
        AssertHue(shot.AtScreenPoint(atBody.X, atBody.Y), colour, "the player's body");

        // The thrown piece lies on the floor: grey-white, not the floor's beige, at its projected centre.
        var piece = camera.WorldToScreenPoint(run.Picked!.Entity.Position);
        var c = shot.AtScreenPoint(piece.X, piece.Y);
        Assert.True(Math.Abs(c.R - c.B) < 24 && c.R > 120, $"the thrown piece at {piece}: {Show(c)} is not a neutral grey");
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game content (process-wide channels)";
}
