using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Levels;

/// <summary>
/// One character of the running level, as the level sees it: its colour, its stage and its bridge
/// there, with how much of that bridge is filled. Read live; nothing here is a copy.
/// </summary>
public sealed class LevelCharacter
{
    private readonly LevelModel _level;
    private CharacterBrickCollector? _collector;

    internal LevelCharacter(LevelModel level, CharacterStagePasser passer)
    {
        _level = level;
        Passer = passer;
    }

    public CharacterStagePasser Passer { get; }

    public Entity Entity => Passer.Entity;

    /// <summary>The character's brick collector, or null when it has none.</summary>
    public CharacterBrickCollector? Collector => _collector is { Exists: true } c ? c : _collector = Passer.GetBehaviour<CharacterBrickCollector>();

    public bool IsPlayer => Passer.isPlayer;

    /// <summary>The character's colour group, or null before it has one.</summary>
    public AtlasGroup? Colour => Passer.Atlas;

    /// <summary>The stage the character plays on: 0 at start, one more after each ride.</summary>
    public int StageIndex => Passer.StageIndex;

    /// <summary>The character's own bridge on its stage, or null (past the last stage, or before one is given).</summary>
    public BridgeConsumer? Bridge => _level.BridgeOf(StageIndex, Colour);

    /// <summary>Filled cells of <see cref="Bridge"/>; 0 without one.</summary>
    public int BridgeFilledCells
    {
        get
        {
            if (Bridge?.GridData is not { } grid) return 0;
            int full = 0;
            for (int i = 0; i < grid._grid.Length; i++)
                if (grid._grid[i].isFull) full++;
            return full;
        }
    }

    /// <summary>Cells of <see cref="Bridge"/>; 0 without one.</summary>
    public int BridgeCells => Bridge?.GridData is { } grid ? grid._grid.Length : 0;
}
