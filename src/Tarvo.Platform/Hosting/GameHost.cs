using Tarvo.Platform.Assets;
using Tarvo.Platform.Input;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;

namespace Tarvo.Platform.Hosting;

/// <summary>
/// One running game: its clock, frame loop, scenes and services. Behaviours reach these through
/// their entity's host, so two hosts never share a clock or a random generator. Everything runs
/// on the thread that calls <see cref="Step(float)"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly FileLogSink? _fileLog;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        Time = new GameTime();
        // The developer tools keep the log's detail (Debug) too, in the file and in the terminal.
        Log = new Log(() => Time.Time) { MinimumLevel = Options.DebugTools ? LogLevel.Debug : LogLevel.Info };
        if (Options.LogToConsole) Log.AddSink(ConsoleLog = new ConsoleLogSink(Log.MinimumLevel));
        if (Options.DataDirectory is not null)
        {
            try
            {
                _fileLog = new FileLogSink(Path.Combine(Options.DataDirectory, "logs", "tarvo.log"));
                Log.AddSink(_fileLog);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"The log file could not be opened in '{Options.DataDirectory}' ({ex.Message}); the game keeps going without it.");
            }
        }

        Random = new EngineRandom(Options.Seed);
        Store = new PersistentStore(Log, Options.DataDirectory is null ? null : Path.Combine(Options.DataDirectory, PersistentStore.FileName));
        Resources = new Resources(Log, Options.ContentRoot);
        Memory = new MemoryService(Resources);
        Content = new ContentRegistry();
        SyncContext = new FrameSynchronizationContext(Log);
        Delays = new DelayScheduler(Time);
        Screen = new Screen();
        RenderSettings = new RenderSettings();
        Rendering = new RenderWorld();
        Input = new InputState();
        UI = new UIWorld(Input, Screen, Log);
        Haptics = new Haptics();
        Sound = new Sound(Store);
        Window = new WindowSettings(Store);

        Loop = new FrameLoop(this);
        Physics = new PhysicsWorld(this);
        AddFixedStepSystem(Physics);
        // After physics, so graph changes asked for last frame see the colliders where they now are.
        Pathing = new PathService(Log, settings => PhysicsScanSource.For(Physics, settings));
        AddFixedStepSystem(Pathing);
        Activation = new Activation(this, Loop);
        Destroyer = new Destroyer(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Assets = new AssetService(this);
        Analytics = new AnalyticsClient(Log, Options.DataDirectory, () => Time.Time);
        Social = new SocialSdk(callback => Loop.QueueCompletion(callback), Options.SocialSdkSucceeds);
        Extensions = new HostExtensions(this);
    }

    public GameHostOptions Options { get; }

    /// <summary>The console's log sink, when the log goes to the console.</summary>
    public ConsoleLogSink? ConsoleLog { get; }

    /// <summary>The log file of this run, or null when there is none.</summary>
    public string? LogFilePath => _fileLog?.Path;
    public GameTime Time { get; }
    public Log Log { get; }
    public EngineRandom Random { get; }
    public PersistentStore Store { get; }
    public Resources Resources { get; }
    public MemoryService Memory { get; }
    public ContentRegistry Content { get; }
    public SceneManager Scenes { get; }
    public AssetService Assets { get; }
    public AnalyticsClient Analytics { get; }
    public SocialSdk Social { get; }

    /// <summary>Objects of the game layers that belong to this host (the model of the running level).</summary>
    public HostExtensions Extensions { get; }

    /// <summary>Rigid bodies, colliders, character controllers and the physics queries.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The path graph, its scans and updates, and path searches for agents.</summary>
    public PathService Pathing { get; }

    /// <summary>The size of the screen in pixels, kept up to date by the window.</summary>
    public Screen Screen { get; }

    /// <summary>Frame rate, vertical sync, ambient light and fog.</summary>
    public RenderSettings RenderSettings { get; }

    /// <summary>What is drawn: renderers, effects, cameras, the sun.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>What the input devices did this frame.</summary>
    public InputState Input { get; }

    /// <summary>Canvases, immediate-mode widgets and the routing of taps.</summary>
    public UIWorld UI { get; }

    public Haptics Haptics { get; }

    /// <summary>Sound cues: their sounds, the requests for them, the player's mute choice.</summary>
    public Sound Sound { get; }

    /// <summary>The player's fullscreen and window size choices.</summary>
    public WindowSettings Window { get; }

    /// <summary>The context on which awaited continuations resume; current while a frame is stepped.</summary>
    public FrameSynchronizationContext SyncContext { get; }

    internal FrameLoop Loop { get; }
    internal Activation Activation { get; }
    internal Destroyer Destroyer { get; }
    internal RoutineRunner Routines { get; }
    internal DelayScheduler Delays { get; }

    /// <summary>
    /// Game time stands still: frames take input and route it to the interface, and nothing else
    /// runs (no physics, behaviours, routines or delays) until the pause is lifted.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The player asked to leave the program; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Steps a system (the physics world) at the start of every frame.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => Loop.AddFixedStepSystem(system);

    /// <summary>Loads the first scene at once, in single mode, as a program loads its first scene.</summary>
    public Scene Boot(AssetKey scene)
    {
        if (!Content.TryGetScene(scene, out var definition))
            throw new KeyNotFoundException($"No scene is registered under '{scene}'.");
        using var scope = EnterLoop();
        return Scenes.Load(definition, LoadSceneMode.Single);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (clamped to 1/3 s).</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = EnterLoop();
        Loop.Step(deltaSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed delta.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Step(Options.FixedDelta);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(Options.FixedDelta);
        }
        return condition();
    }

    /// <summary>A task that completes after <paramref name="milliseconds"/> of game time; 0 completes at once.</summary>
    public Task Delay(int milliseconds, CancellationToken cancellation = default) => Delays.Delay(milliseconds, cancellation);

    /// <summary>
    /// Starts asynchronous game work with the loop's context current, so that everything it
    /// awaits resumes on the loop, in step 4 of a frame, even when it is started outside a frame
    /// (a channel raised by a tool or a test). Inside a frame it simply starts the work.
    /// </summary>
    public T StartTask<T>(Func<T> start) where T : Task
    {
        ArgumentNullException.ThrowIfNull(start);
        if (SynchronizationContext.Current == SyncContext) return start();
        using var scope = EnterLoop();
        return start();
    }

    /// <summary>Makes a root entity in the active scene, live at once.</summary>
    public Entity CreateEntity(string name) => Scenes.ActiveScene.CreateEntity(name);

    /// <summary>Instantiates a template under a parent (local pose) or in the active scene (world pose).</summary>
    public Entity Instantiate(Template template, Entity? parent = null) =>
        InstantiateInto(parent?.Scene ?? Scenes.ActiveScene, template, parent, Vec3.Zero, Quat.Identity, worldSpace: parent is null);

    /// <summary>Instantiates a template at a world position and rotation, optionally under a parent.</summary>
    public Entity Instantiate(Template template, Vec3 position, Quat rotation, Entity? parent = null) =>
        InstantiateInto(parent?.Scene ?? Scenes.ActiveScene, template, parent, position, rotation, worldSpace: true);

    internal Entity InstantiateInto(Scene scene, Template template, Entity? parent, Vec3 position, Quat rotation, bool worldSpace)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new Entity(this, scene, template.Name, parent);
        if (worldSpace) root.SetPositionAndRotation(position, rotation);
        else root.SetLocalPositionAndRotation(position, rotation);
        try
        {
            template.BuildInto(root);
        }
        catch
        {
            root.DetachFromParentForDestroy();
            root.State = EntityState.Destroyed;
            throw;
        }
        bool parentBuilding = parent is not null && parent.State == EntityState.Building;
        if (!scene.IsBuilding && !parentBuilding) Activation.Activate(root);
        return root;
    }

    /// <summary>Destroys every scene and its entities at once; behaviours get their exit moments.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        using var scope = EnterLoop();
        Scenes.UnloadAll();
        Destroyer.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        Physics.Dispose();
        Log.Flush();
        _fileLog?.Dispose();
    }

    /// <summary>Makes this host's context current on the calling thread until disposed.</summary>
    private LoopScope EnterLoop()
    {
        var scope = new LoopScope(this, SynchronizationContext.Current, SyncContext.LoopThreadId);
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.LoopThreadId = Environment.CurrentManagedThreadId;
        return scope;
    }

    private readonly struct LoopScope(GameHost host, SynchronizationContext? previous, int previousThread) : IDisposable
    {
        public void Dispose()
        {
            host.SyncContext.LoopThreadId = previousThread;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
