/*
 * Builds one root entity with a child for each spawner, and hands the spawners content keys
 * instead of templates. The keys are the link to the other template classes, whose Register
 * methods fill the same ones, so a renamed key has to change on both sides. Arenas and their
 * stages are tied together by list position.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The spawners the persistent scene keeps for the whole game: the arena, its stages and bridges,
/// the brick pieces, the characters and the particle pools.
/// </summary>
public static class GameplayServicesTemplate
{
    /// <summary>The kinds of piece and their weights; the small, easy kinds come a little more often.</summary>
    public static readonly (string Kind, int Weight)[] Weights =
    [
        ("Single", 12), ("Domino", 12), ("Straight3", 11), ("Square", 10), ("L", 10),
        ("J", 10), ("T", 10), ("Straight4", 9), ("S", 8), ("Z", 8),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so Weights has to stay above this field for the
    /// builder to find it filled whenever it runs.
    /// </summary>
    public static readonly Template Template = Template.Create("Gameplay Services", root =>
    {
        root.CreateChild("Arena Spawner").AddBehaviour(new ArenaSpawner { toSpawn = [ContentKeys.SandboxArena, ContentKeys.QuarryArena, ContentKeys.GlacierArena] });
        // Each arenaIndex is a position in the arena spawner's list above: 1 is the quarry, 2 the
        // glacier. Reordering that list without these numbers would pair an arena with another's
        // stages.
        root.CreateChild("Stage Spawner").AddBehaviour(new StageSpawner
        {
            toSpawn =
            [
                new StageSpawner.StageSpawnData { arenaIndex = 0, stagesOnArena = [ContentKeys.SandboxStage, ContentKeys.SandboxStage1, ContentKeys.SandboxStage2] },
                new StageSpawner.StageSpawnData { arenaIndex = 1, stagesOnArena = ContentKeys.QuarryStages },
                new StageSpawner.StageSpawnData { arenaIndex = 2, stagesOnArena = ContentKeys.GlacierStages },
            ],
            defaultData = GridData.Create("Default Grid", 5, 12),
        });
        root.CreateChild("Bridge Spawner").AddBehaviour(new BridgeSpawner { toSpawn = ContentKeys.Bridge });
        root.CreateChild("Row Burst Pool").AddBehaviour(new ParticleSpawner { particleData = ContentKeys.RowBurstData, poolCount = 10 });
        root.CreateChild("Impact Burst Pool").AddBehaviour(new ParticleSpawner { particleData = ContentKeys.ImpactBurstData, poolCount = 10 });
        var blocks = root.CreateChild("Block Spawner");
        // The weights add up to 100, so Single's 12 is 12 percent of the total. The quarry arena
        // passes its own table, so a change here leaves that one as it is.
        blocks.AddBehaviour(new BlockSpawner
        {
            toSpawn = BlockSpawner.BlockSpawnData.FromWeights(Weights.Select(w => (ContentKeys.Brick(w.Kind), w.Weight)).ToArray()),
        });
        var characters = root.CreateChild("Character Spawner");
        characters.AddBehaviour(new CharacterSpawner
        {
            toSpawn = [ContentKeys.PlayerCharacter, ContentKeys.OpponentCharacter],
            spawnAI = true,
        });
    });
}
