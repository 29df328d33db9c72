using Tarvo.Camera;
using Tarvo.Content.Templates;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.UI;

namespace Tarvo.Content.Scenes;

/// <summary>
/// The level scene, the same for every level: the light, the race's standings, the camera rig and
/// the level's screens (the joystick, the HUD, the start and end screens);
/// the arena spawner builds the level's arena into it once it has loaded. It is loaded beside the
/// persistent scene and unloaded before the next level.
/// </summary>
public static class LevelScene
{
    public static readonly Rgba Sky = Rgba.FromHex("#9FD3F0");
    public static readonly Rgba SkyTop = Rgba.FromHex("#4F9FDB"), Sea = Rgba.FromHex("#3E8FBF");

    /// <summary>The sea's surface, world units: well below the stage and its death zone.</summary>
    public const float SeaHeight = -7f;

    public const string RaceName = "Race", StartScreenName = "Start Screen", EndScreenName = "End Screen", JoystickCanvasName = "Joystick Canvas", CameraRigName = "Camera Rig";

    public static SceneDefinition Definition { get; } = SceneDefinition.Create("Level", Build);

    private static void Build(Scene scene)
    {
        var host = scene.Host;
        var settings = host.RenderSettings;
        settings.AmbientColor = new Rgba(0.52f, 0.56f, 0.64f);
        settings.FogEnabled = true;
        settings.FogColor = Sky;
        settings.FogStart = 22f;
        settings.FogEnd = 60f;
        // The stages stand in a sea that fades into the sky's haze far away.
        settings.Horizon.Enabled = true;
        settings.Horizon.SkyTopColor = SkyTop;
        settings.Horizon.GroundColor = Sea;
        settings.Horizon.GroundHeight = SeaHeight;

        var sun = scene.CreateEntity("Sun");
        sun.Rotation = MathX.Euler(55f, 30f, 0f);
        sun.AddBehaviour(new Light { Color = new Rgba(1f, 0.95f, 0.86f), Intensity = 0.62f });
        DebugTools.AddLightSwapper(scene, sun);

        // The race as the camera and the screens read it.
        var race = scene.CreateEntity(RaceName).AddBehaviour<RaceStandings>();
        var rig = scene.Instantiate(CameraRigTemplate.Create(Sky));
        rig.GetBehaviour<CameraFollower>()!.race = race;

        scene.Instantiate(JoystickCanvasTemplate.Create(static root => root.AddBehaviour<JoystickAssigner>()));
        var hud = scene.Instantiate(HudTemplate.Create());
        hud.GetBehaviour<LevelHud>()!.race = race;
        hud.GetBehaviour<PlayerMarker>()!.race = race;
        hud.GetBehaviour<FitHint>()!.race = race;
        hud.GetBehaviour<FirstPlayHints>()!.race = race;
        scene.Instantiate(StartScreenTemplate.Template);
        scene.Instantiate(EndScreenTemplate.Create(ContentKeys.LevelScene));
    }
}
