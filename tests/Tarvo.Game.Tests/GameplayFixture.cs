using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Content.Templates.Stages;
using Tarvo.GameLoop;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;
using Tarvo.UI;

namespace Tarvo.Game.Tests;

/// <summary>
/// A host with the gameplay content registered, the five playable colours dealt by a colour holder,
/// and a floor of 40 by 40 units (top at y = 0) that is stage 0; characters and pieces come from
/// the authored templates. Tests using it join <see cref="ProcessWideCollection"/>.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public GameplayFixture(int seed = 1)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed, ContentRoot = TestHosts.ContentRoot });
        GameplayContent.Register(Host);
        Colors = Host.CreateEntity("Colours").AddBehaviour(new ColorHolder
        {
            materials = PersistentScene.PlayableColors.Select(n => Host.Resources.Load<AtlasGroup>("Colors/" + n)!).ToArray(),
            neutral = Host.Resources.Load<AtlasGroup>("Colors/" + PersistentScene.NeutralColor)!,
        });
        Floor = Host.CreateEntity("Floor");
        Floor.Layer = Layer("Ground");
        Floor.Position = new Vec3(0f, -0.5f, 0f);
        Floor.AddBehaviour(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });
        Floor.AddBehaviour(new StageDataHolder(StageData.Create("Test Floor", stageIndex: 0)));
    }

    /// <summary>Levels completed after which the next level is one of the difficulty curve's full values.</summary>
    public const int FullLevel = 9;

    public GameHost Host { get; }
    public ColorHolder Colors { get; }
    public Entity Floor { get; }

    public AtlasGroup Colour(int i) => Colors.materials[i];

    public int Layer(string name) => Host.Physics.Layers.NameToLayer(name);

    /// <summary>A character from its template, standing at <paramref name="position"/> facing <paramref name="yawDegrees"/>, in colour <paramref name="colour"/> (none: -1).</summary>
    public CharacterBrickCollector Character(bool player, Vec3 position, float yawDegrees = 0f, int colour = 0)
    {
        var e = Host.Instantiate(Host.Content.GetTemplate(player ? ContentKeys.PlayerCharacter : ContentKeys.OpponentCharacter),
            position, MathX.Euler(0f, yawDegrees, 0f));
        if (colour >= 0) e.GetBehaviour<CharacterAtlasPicker>()!.SetColor(Colour(colour));
        return e.GetBehaviour<CharacterBrickCollector>()!;
    }

    /// <summary>A resting piece of <paramref name="kind"/> with its pivot cell at <paramref name="position"/> (a cell's centre: y = 0.316 on the floor).</summary>
    public BrickCollectibleBase Piece(Vec3 position, string kind = "Single", float yawDegrees = 0f)
    {
        var e = Host.Instantiate(Host.Content.GetTemplate(ContentKeys.Brick(kind)), position, MathX.Euler(0f, yawDegrees, 0f));
        return e.GetBehaviour<BrickCollectibleBase>()!;
    }

    /// <summary>
    /// An on-screen joystick on a canvas over the whole screen, with a joystick assigner; the tests
    /// push it with the gamepad's stick (<see cref="Stick"/>).
    /// </summary>
    public VirtualJoystick Joystick()
    {
        var canvas = Host.CreateEntity("Joystick Canvas");
        canvas.AddBehaviour(new Canvas());
        canvas.AddBehaviour(new JoystickAssigner());
        var stick = canvas.CreateChild("Joystick");
        stick.AddBehaviour(UIRect.Stretch());
        return stick.AddBehaviour(new VirtualJoystick());
    }

    /// <summary>Holds the gamepad's stick at <paramref name="direction"/> (x right, y up) from the next frame on.</summary>
    public void Stick(Vec2 direction) => Host.Input.SetGamepad(true, direction, false);

    /// <summary>A stage root at <paramref name="position"/> turned by <paramref name="yawDegrees"/>, with its stage data.</summary>
    public Entity Stage(Vec3 position, int stageIndex = 0, float yawDegrees = 0f)
    {
        var e = Host.CreateEntity($"Stage {stageIndex}");
        e.SetPositionAndRotation(position, MathX.Euler(0f, yawDegrees, 0f));
        e.AddBehaviour(new StageDataHolder(StageData.Create($"Stage {stageIndex}", stageIndex)));
        return e;
    }

    /// <summary>A stage root at <paramref name="position"/> with the given stage data.</summary>
    public Entity Stage(Vec3 position, StageData data)
    {
        var e = Host.CreateEntity($"Stage {data.stageIndex}");
        e.Position = position;
        e.AddBehaviour(new StageDataHolder(data));
        return e;
    }

    /// <summary>
    /// A bridge under <paramref name="stage"/> at <paramref name="position"/>: a bridge consumer with
    /// its colour picker, and the authored bridge lift at <see cref="LiftOffset"/> from it. The
    /// picker hands a picked colour to the consumer, as a bridge's own picker does; with
    /// <paramref name="owner"/> the bridge is coloured at once. Bridges in the tests are made only here.
    /// </summary>
    public BridgeConsumer Bridge(Entity stage, Vec3 position, AtlasGroup? owner = null)
    {
        var e = stage.CreateChild("Bridge");
        e.Position = position;
        var picker = e.AddBehaviour(new BridgePicker());
        var consumer = e.AddBehaviour(new BridgeConsumer());
        picker.OnAtlasPick += consumer.TakeColour;
        var lift = e.CreateChild(LiftTemplates.BridgeLift.Name);
        lift.LocalPosition = LiftOffset;
        LiftTemplates.BuildBridgeLift(lift);
        if (owner is not null) picker.SetColor(owner);
        return consumer;
    }

    /// <summary>Where a test bridge's lift stands, local to the bridge.</summary>
    public static readonly Vec3 LiftOffset = new(0f, 0f, 8f);

    /// <summary>The bridge lift of a test bridge.</summary>
    public static BridgeLift LiftOf(BridgeConsumer bridge) => bridge.Entity.GetBehaviourInChildren<BridgeLift>(includeInactive: true)!;

    /// <summary>A bridge's colour picker: paints nothing, tells the bridge.</summary>
    private sealed class BridgePicker : AtlasPickerBase;

    /// <summary>
    /// A position loader on <paramref name="on"/> already holding its lists (it never reads
    /// resources: it is switched off), announced at once when <paramref name="announce"/> is set.
    /// </summary>
    public PositionDataLoader Loader(Entity on, Vec3[]? blocks = null, Vec3[]? characters = null, bool announce = true)
    {
        var loader = on.AddBehaviour(new PositionDataLoader
        {
            dataName = on.Name.Replace(' ', '_'),
            dataToLoad =
            [
                new PositionData { positionDataType = PositionDataType.Block, positions = blocks },
                new PositionData { positionDataType = PositionDataType.Character, positions = characters },
            ],
        });
        loader.Enabled = false;
        if (announce) PositionDataLoadedEventChannel.InvokeEvent(loader);
        return loader;
    }

    /// <summary>The level starts: collecting is allowed, the player's movement starts.</summary>
    public void StartLevel() => LevelStartEventChannel.InvokeEvent();

    public void Dispose() => Host.Dispose();
}
