using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>The spawners the persistent scene keeps for the whole game: brick pieces and characters.</summary>
public static class GameplayServicesTemplate
{
    /// <summary>The kinds of piece and their weights; the small, easy kinds come a little more often.</summary>
    public static readonly (string Kind, int Weight)[] Weights =
    [
        ("Single", 12), ("Domino", 12), ("Straight3", 11), ("Square", 10), ("L", 10),
        ("J", 10), ("T", 10), ("Straight4", 9), ("S", 8), ("Z", 8),
    ];

    public static readonly Template Template = Template.Create("Gameplay Services", root =>
    {
        var blocks = root.CreateChild("Block Spawner");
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
