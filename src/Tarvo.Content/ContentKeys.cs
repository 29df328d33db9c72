using Tarvo.Platform.Assets;

namespace Tarvo.Content;

/// <summary>The keys of the authored scenes and templates.</summary>
public static class ContentKeys
{
    public static readonly AssetKey BootScene = "Scenes/Boot";
    public static readonly AssetKey PersistentScene = "Scenes/Persistent";
    public static readonly AssetKey LevelScene = "Scenes/Level";

    /// <summary>The spawners and other gameplay services that live in the persistent scene.</summary>
    public static readonly AssetKey GameplayServices = "Services/Gameplay";

    /// <summary>The arenas, in the order levels cycle through them.</summary>
    public static readonly AssetKey SandboxArena = "Arenas/Sandbox", QuarryArena = "Arenas/Quarry", GlacierArena = "Arenas/Glacier";

    public static readonly AssetKey Bridge = "Bridges/Bridge";
    public static readonly AssetKey GhostBlock = "Bridges/Ghost";

    /// <summary>The particle effects and their data (kind numbers).</summary>
    public static readonly AssetKey RowBurst = "Effects/RowBurst", ImpactBurst = "Effects/ImpactBurst";
    public static readonly AssetKey RowBurstData = "Particles/RowBurst", ImpactBurstData = "Particles/ImpactBurst";
    /// <summary>The pause panel the program shows over any scene.</summary>
    public static readonly AssetKey PausePanel = "UI/Pause Panel";

    /// <summary>The first stage of the sandbox level.</summary>
    public static readonly AssetKey SandboxStage = "Stages/Sandbox";

    /// <summary>The sandbox's upper stages: stage 1 (a flat pass at its end) and stage 2, the last, with the end lift.</summary>
    public static readonly AssetKey SandboxStage1 = "Stages/Sandbox 1", SandboxStage2 = "Stages/Sandbox 2";

    /// <summary>The quarry's four stages (arena 1) and the glacier's three (arena 2), in stage order.</summary>
    public static readonly AssetKey[] QuarryStages = ["Stages/Quarry 0", "Stages/Quarry 1", "Stages/Quarry 2", "Stages/Quarry 3"];
    public static readonly AssetKey[] GlacierStages = ["Stages/Glacier 0", "Stages/Glacier 1", "Stages/Glacier 2"];

    /// <summary>The lift at the far end of a bridge, the end lift of the last stage, and a fog veil.</summary>
    public static readonly AssetKey BridgeLift = "Lifts/Bridge";
    public static readonly AssetKey EndLift = "Lifts/End";
    public static readonly AssetKey FogVeil = "Stages/Fog Veil";

    public static readonly AssetKey PlayerCharacter = "Characters/Player";
    public static readonly AssetKey OpponentCharacter = "Characters/Opponent";

    /// <summary>The template of a brick piece of one kind ("Single", "Domino", "L", ...).</summary>
    public static AssetKey Brick(string kind) => "Bricks/" + kind;
}
