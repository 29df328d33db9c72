/*
 * Fills the scene in one pass and hands the parts what they need as they are created: the stall
 * notice gets the loading canvas's label, the first scene requester the level's key, and the
 * colour holder the groups loaded from Resources. The gameplay services are looked up by key, so
 * their template must be registered before Build runs.
 */
using GameLoop;
using Sorrel.Utility;
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content.Templates;
using Tarvo.Core;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.SceneManagement;
using Tarvo.UI;

namespace Tarvo.Content.Scenes;

/// <summary>
/// The scene that lives for the whole game: the scene loader, the loading canvas, the colours,
/// the spawners and the other services that every level relies on.
/// </summary>
public static class PersistentScene
{
    /// <summary>The playable colours, in their authored order (the holder shuffles them per level).</summary>
    public static readonly string[] PlayableColors = ["Blue", "Orange", "Green", "Pink", "Yellow"];

    public const string NeutralColor = "Neutral";

    public static SceneDefinition Definition { get; } = SceneDefinition.Create("Persistent", Build);

    private static void Build(Scene scene)
    {
        var host = scene.Host;
        scene.CreateEntity("Scene Loader").AddBehaviour<SceneLoader>();

        scene.CreateEntity("Win Lose Handler").AddBehaviour<WinLoseHandler>();

        var loading = scene.Instantiate(LoadingCanvasTemplate.Template);
        loading.AddBehaviour<LoadingCanvasActivator>();
        // The search includes inactive children, so the label is found even while its part of the
        // canvas is hidden.
        loading.AddBehaviour(new LoadingStallNotice { label = loading.GetBehaviourInChildren<TextLabel>(includeInactive: true)! });

        var requester = scene.CreateEntity("First Scene Requester");
        requester.AddBehaviour<RenderingSetter>();
        requester.AddBehaviour(new FirstSceneRequester { sceneReference = ContentKeys.LevelScene });

        var colors = new List<AtlasGroup>();
        // Keeps the authored order; a colour whose group does not load is left out, so the holder
        // may get fewer than five.
        foreach (var name in PlayableColors)
        {
            var group = host.Resources.Load<AtlasGroup>("Colors/" + name);
            if (group is not null) colors.Add(group);
        }
        scene.CreateEntity("Color Holder").AddBehaviour(new ColorHolder
        {
            materials = colors.ToArray(),
            neutral = host.Resources.Load<AtlasGroup>("Colors/" + NeutralColor)!,
        });

        // A missing template is only logged: the rest of the scene is still built, without those
        // services.
        if (host.Content.TryGetTemplate(ContentKeys.GameplayServices, out var services)) scene.Instantiate(services);
        else host.Log.Error($"The persistent scene has no gameplay services: no template under '{ContentKeys.GameplayServices}'.");

        DebugTools.AddOverlay(scene);
    }
}
