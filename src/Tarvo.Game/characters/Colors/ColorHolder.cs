using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Colors;

/// <summary>
/// Deals the playable colours: shuffled at every scene load, then handed out one after another
/// to the characters as they are announced (the player first). Lives in the persistent scene;
/// its subscriptions last as long as it does.
/// <para>
/// The static <see cref="Neutral"/> and <see cref="Materials"/> show the colours of the holder
/// created last in the process; the game reads its own host's holder (<see cref="Of"/>), so two
/// hosts in one process never deal each other's colours.
/// </para>
/// </summary>
public sealed class ColorHolder : Behaviour
{
    /// <summary>The playable colours, reordered in place at every scene load.</summary>
    public AtlasGroup[] materials = [];

    /// <summary>The colour of free brick pieces.</summary>
    public AtlasGroup neutral = null!;

    /// <summary>The shader of the colour-only materials.</summary>
    public Shader matShader = Shader.Lit;

    private int currentIndex;

    /// <summary>The neutral group of the running game.</summary>
    public static AtlasGroup Neutral { get; private set; } = null!;

    /// <summary>The playable groups in the order of the current level (the same array the holder shuffles).</summary>
    public static AtlasGroup[] Materials { get; private set; } = [];

    /// <summary>This holder's playable groups in the order of the current level; empty until the first scene load.</summary>
    public AtlasGroup[] Dealt { get; private set; } = [];

    /// <summary>The colour holder of <paramref name="host"/>, or null while it has none.</summary>
    public static ColorHolder? Of(GameHost host) => host.Extensions.Get(static _ => new HostHolder()).Holder;

    private sealed class HostHolder
    {
        public ColorHolder? Holder;
    }

    protected override void OnCreate()
    {
        Neutral = neutral;
        Host.Extensions.Get(static _ => new HostHolder()).Holder = this;
        foreach (var group in materials) group.Init(matShader);
        PlayerSpawnEventChannel.OnInvoke += GiveAtlas;
        AISpawnEventChannel.OnInvoke += GiveAtlas;
        Host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    // The holder lives for the whole game; this runs only when its host shuts down.
    protected override void OnDestroy()
    {
        PlayerSpawnEventChannel.OnInvoke -= GiveAtlas;
        AISpawnEventChannel.OnInvoke -= GiveAtlas;
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        var slot = Host.Extensions.Get(static _ => new HostHolder());
        if (slot.Holder == this) slot.Holder = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        int seed = Host.Random.Range(-100, 100);
        CollectionRandomiser.ShuffleArray(materials, seed);
        Materials = materials;
        Dealt = materials;
        currentIndex = 0;
    }

    /// <summary>Hands the next colour to a newly announced character.</summary>
    public void GiveAtlas(Entity character)
    {
        var picker = character.GetBehaviour<CharacterAtlasPicker>()!;
        if (currentIndex >= materials.Length)
        {
            // More characters than colours would give two characters one colour; refuse loudly instead.
            Host.Log.Error($"No colour left for '{character.Name}': the level has more characters than the {materials.Length} playable colours.");
            return;
        }
        var group = materials[currentIndex];
        currentIndex += 1;
        picker.SetColor(group);
    }
}
