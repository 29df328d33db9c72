using CharacterInteract;
using Effects;
using Tarvo.Actions.Schedulers.Characters;
using Tarvo.Characters;
using Tarvo.Collectors;
using Tarvo.Collectors.BrickCollectors;
using GameLoop;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Difficulty;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The player and the opponent: a low-poly figure of pivoted boxes (body first, so the colour
/// picker paints it; head, arms and legs wear the body's material through the pose), a capsule
/// controller, the brick collector with its holder point in front of the chest, the colour picker,
/// the gate setter, the stage passer, the winner and the destroyer, the movement and the knock-over volume. The player steers with the joystick
/// through its action scheduler; the opponent walks with a path agent, and stands still until its
/// states send it somewhere; its eye, a child trigger box, lists the pieces of its stage around it,
/// and its state machine plays the level from the level's start.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>The player's running speed, world units per second.</summary>
    public const float RunSpeed = 4.6f;

    /// <summary>Where a carried piece rests, local to the character: in front of the chest, above the edge probe.</summary>
    public static readonly Vec3 HolderPosition = new(0f, 1.38f, 0.8f);

    public const float ControllerRadius = 0.32f, ControllerHeight = 1.5f;

    /// <summary>The size of an opponent's eye box, centred a unit above its feet, world units.</summary>
    public static readonly Vec3 EyeSize = new(24f, 3f, 24f);

    // The figure, in world units from the feet.
    private const float HipHeight = 0.62f, ShoulderHeight = 1.2f, NeckHeight = 1.28f;

    private static readonly Rgba Eye = new(0.12f, 0.12f, 0.16f);
    private static readonly Rgba Trousers = new(0.55f, 0.55f, 0.6f);

    private static readonly Mesh BodyMesh = Mesh.Composed("Figure Body", [
        MeshPart.Box(new Vec3(0f, 0.95f, 0f), new Vec3(0.52f, 0.56f, 0.32f)),
        MeshPart.Box(new Vec3(0f, 0.64f, 0f), new Vec3(0.46f, 0.14f, 0.28f), Trousers),
    ]);

    private static readonly Mesh HeadMesh = Mesh.Composed("Figure Head", [
        MeshPart.Box(new Vec3(0f, 0.2f, 0f), new Vec3(0.38f, 0.36f, 0.36f), new Rgba(1.12f, 1.12f, 1.12f)),
        MeshPart.Box(new Vec3(0.09f, 0.23f, 0.18f), new Vec3(0.07f, 0.1f, 0.03f), Eye),
        MeshPart.Box(new Vec3(-0.09f, 0.23f, 0.18f), new Vec3(0.07f, 0.1f, 0.03f), Eye),
    ]);

    private static readonly Mesh ArmMesh = Mesh.Composed("Figure Arm", [MeshPart.Box(new Vec3(0f, -0.24f, 0f), new Vec3(0.14f, 0.52f, 0.15f))]);

    private static readonly Mesh LegMesh = Mesh.Composed("Figure Leg", [MeshPart.Box(new Vec3(0f, -0.3f, 0f), new Vec3(0.18f, 0.62f, 0.2f), Trousers)]);

    public static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve)
    {
        host.Content.Register(ContentKeys.PlayerCharacter, Create("Player", isPlayer: true, layers, curve));
        host.Content.Register(ContentKeys.OpponentCharacter, Create("Opponent", isPlayer: false, layers, curve));
    }

    /// <summary>A character's template; an opponent runs and chooses its pieces as the level being built asks (<paramref name="curve"/>).</summary>
    public static Template Create(string name, bool isPlayer, GameplayLayers layers, DifficultyCurve curve) => Template.Create(name, root =>
    {
        var level = isPlayer ? null : DifficultyContent.Current(root.Host, curve);
        root.Layer = layers.Character;
        var pose = BuildFigure(root);
        var holder = root.CreateChild("Holder");
        holder.AddBehaviour(new CollectibleHolder { pos = HolderPosition });

        root.AddBehaviour(new CharacterController
        {
            Radius = ControllerRadius,
            Height = ControllerHeight,
            Center = new Vec3(0f, ControllerHeight * 0.5f, 0f),
            StepOffset = 0.3f,
            SlopeLimit = 45f,
            SkinWidth = 0.04f,
        });
        root.AddBehaviour(new CharacterAtlasPicker());
        root.AddBehaviour(new CharacterBrickCollector { isPlayer = isPlayer, throwStrength = 6f });
        root.AddBehaviour(new CharacterConsumerCollideSetter());
        root.AddBehaviour(new CharacterStagePasser { isPlayer = isPlayer });
        root.AddBehaviour(new CharacterWinner { isPlayer = isPlayer });
        root.AddBehaviour(new CharacterDestroyer { isPlayer = isPlayer });
        if (isPlayer)
        {
            root.AddBehaviour(new PlayerMovement { maxSpeed = RunSpeed, speedMultiplier = 1f });
            root.AddBehaviour(new PlayerActionScheduler());
        }
        else
        {
            root.AddBehaviour(new PathAgent { Acceleration = 30f, RotationSpeed = 900f, EndReachedDistance = 0.2f, RepathInterval = 0.5f });
            root.AddBehaviour(new EnemyMovement { maxSpeed = level!.OpponentMaxSpeed, speedMultiplier = level.OpponentSpeedMultiplier });
        }
        root.AddBehaviour(new Animator());
        root.AddBehaviour(pose);
        root.AddBehaviour(new BlobShadow { Radius = 0.45f });
        root.AddBehaviour(new CarriedPieceSeeThrough());

        var interactor = root.CreateChild("Interactor");
        interactor.Layer = layers.CharacterTrigger;
        interactor.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, 0.75f, 0f), Size = new Vec3(0.7f, 1.5f, 0.7f) });
        interactor.AddBehaviour(new CharacterInteractor());

        if (!isPlayer)
        {
            // The opponent's eye: a trigger box around it, wide enough to see most of a stage. It
            // shares the knock-over volume's layer, which meets the pieces' trigger volumes only.
            var eye = root.CreateChild("Eye");
            eye.Layer = layers.CharacterTrigger;
            var box = eye.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, 1f, 0f), Size = EyeSize });
            var enemyEye = eye.AddBehaviour(new EnemyEye { eye = box });
            root.AddBehaviour(new EnemyStateMachine
            {
                characterStagePasser = root.GetBehaviour<CharacterStagePasser>(),
                characterBrickCollector = root.GetBehaviour<CharacterBrickCollector>(),
                _movement = root.GetBehaviour<EnemyMovement>(),
                _eye = enemyEye,
                fitPreference = level!.OpponentFitPreference,
            });
        }
    });

    // The figure goes first among the children, and the body first within it: the colour picker paints the first renderer.
    private static CharacterPose BuildFigure(Entity root)
    {
        var model = root.CreateChild("Model");
        var body = model.CreateChild("Body").AddBehaviour(new MeshRenderer { Mesh = BodyMesh });

        var head = model.CreateChild("Head");
        head.LocalPosition = new Vec3(0f, NeckHeight, 0f);
        var headRenderer = head.AddBehaviour(new MeshRenderer { Mesh = HeadMesh });

        Entity Limb(string limbName, Vec3 pivot, Mesh mesh, out MeshRenderer renderer)
        {
            var e = model.CreateChild(limbName);
            e.LocalPosition = pivot;
            renderer = e.AddBehaviour(new MeshRenderer { Mesh = mesh });
            return e;
        }

        var leftArm = Limb("Left Arm", new Vec3(-0.34f, ShoulderHeight, 0f), ArmMesh, out var la);
        var rightArm = Limb("Right Arm", new Vec3(0.34f, ShoulderHeight, 0f), ArmMesh, out var ra);
        var leftLeg = Limb("Left Leg", new Vec3(-0.12f, HipHeight, 0f), LegMesh, out var ll);
        var rightLeg = Limb("Right Leg", new Vec3(0.12f, HipHeight, 0f), LegMesh, out var rl);

        return new CharacterPose
        {
            model = model,
            head = head,
            leftArm = leftArm,
            rightArm = rightArm,
            leftLeg = leftLeg,
            rightLeg = rightLeg,
            body = body,
            tinted = [headRenderer, la, ra, ll, rl],
        };
    }
}
