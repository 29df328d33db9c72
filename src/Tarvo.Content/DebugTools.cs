using DefaultNamespace;
using Tarvo.Platform;
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content;

/// <summary>
/// Where the developer tools go: the error overlay in the persistent scene, the light swapper
/// (L) in the level scene and the ground swapper (G) on a stage. Each adds nothing unless the
/// host was started with its debug tools on, so a player's game carries none of them.
/// </summary>
public static class DebugTools
{
    public const string OverlayName = "Debug Overlay", LightSwapperName = "Debug Light Swapper";

    /// <summary>The key that switches to the next light setup.</summary>
    public const Key LightKey = Key.L;

    /// <summary>The ground's second look: dark and plain, so pieces, shadows and the layout stand out.</summary>
    public static readonly Rgba LayoutGroundColor = Rgba.FromHex("#3A4250");

    public static bool Enabled(Scene scene) => scene.Host.Options.DebugTools;

    /// <summary>The stack trace of the last error, over everything, for the whole run.</summary>
    public static void AddOverlay(Scene persistentScene)
    {
        if (!Enabled(persistentScene)) return;
        persistentScene.CreateEntity(OverlayName).AddBehaviour<Deb>();
    }

    /// <summary>
    /// The level's sun first, then a low evening sun and a sun from straight above (switched off
    /// until their turn): L cycles them, to judge the colours and shadows under other light.
    /// </summary>
    public static void AddLightSwapper(Scene levelScene, Entity sun)
    {
        if (!Enabled(levelScene)) return;
        var low = AlternateSun(levelScene, "Sun (Low)", MathX.Euler(18f, 70f, 0f), new Rgba(1f, 0.78f, 0.58f), 0.7f);
        var overhead = AlternateSun(levelScene, "Sun (Overhead)", MathX.Euler(89f, 0f, 0f), new Rgba(1f, 1f, 1f), 0.6f);
        levelScene.CreateEntity(LightSwapperName).AddBehaviour(new GameObjectSwapper { key = LightKey, gameObjects = [sun, low, overhead] });
    }

    /// <summary>G swaps <paramref name="ground"/> between its own material and the layout look, and hides <paramref name="setDressing"/> meanwhile.</summary>
    public static void AddGroundSwapper(Entity stageRoot, Renderer ground, params Entity[] setDressing)
    {
        if (!stageRoot.Host.Options.DebugTools) return;
        stageRoot.AddBehaviour(new GroundSwapper
        {
            groundRenderer = ground,
            mat1 = ground.SharedMaterial,
            mat2 = new Material(Shader.Lit, "Layout Ground") { Color = LayoutGroundColor },
            toDisable = setDressing,
        });
    }

    private static Entity AlternateSun(Scene scene, string name, Quat rotation, Rgba color, float intensity)
    {
        var e = scene.CreateEntity(name);
        e.SetActive(false);
        e.Rotation = rotation;
        e.AddBehaviour(new Light { Color = color, Intensity = intensity });
        return e;
    }
}
