using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Platform.Tests;

/// <summary>Small fixtures shared by the platform tests: bare hosts, a camera, a canvas.</summary>
internal static class TestHosts
{
    /// <summary>A headless host with no files, its content root at a fresh temporary folder.</summary>
    public static GameHost New(int seed = 1, string? contentRoot = null, string? dataDir = null) => new(new GameHostOptions
    {
        Seed = seed,
        ContentRoot = contentRoot ?? Path.Combine(Path.GetTempPath(), "tarvo-tests-empty"),
        DataDirectory = dataDir,
    });

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static GameHost Create(int width = 540, int height = 960)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.Screen.Resize(width, height);
        return host;
    }

    public static Camera AddCamera(GameHost host, Vec3 position, Quat rotation, float fov = 60f)
    {
        var e = host.CreateEntity("Camera");
        e.SetPositionAndRotation(position, rotation);
        return e.AddBehaviour(new Camera { FieldOfView = fov });
    }

    /// <summary>A canvas in screen pixels (no scaler) with the given elements as children filling the rectangles given.</summary>
    public static Entity AddCanvas(GameHost host, int sortOrder = 0)
    {
        var e = host.CreateEntity("Canvas");
        e.AddBehaviour(new Canvas { SortOrder = sortOrder });
        return e;
    }

    /// <summary>A child of <paramref name="parent"/> placed at a rectangle given in pixels from the bottom left.</summary>
    public static Entity AddRect(Entity parent, string name, float x, float y, float w, float h)
    {
        var e = parent.CreateChild(name);
        e.AddBehaviour(new UIRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, Pivot = Vec2.Zero, Position = new Vec2(x, y), Size = new Vec2(w, h) });
        return e;
    }

    /// <summary>Reports the pointer and steps one frame.</summary>
    public static void Pointer(GameHost host, float x, float y, bool pressed)
    {
        host.Input.SetPointer(new Vec2(x, y), pressed);
        host.Step(1);
    }
}

/// <summary>Writes every moment it receives into a shared journal as "name.Moment".</summary>
internal class Recorder : Behaviour
{
    public Recorder(List<string> journal, string name)
    {
        Journal = journal;
        Label = name;
    }

    public List<string> Journal { get; }
    public string Label { get; }

    protected internal override void OnCreate() => Journal.Add($"{Label}.OnCreate");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnFirstFrame() => Journal.Add($"{Label}.OnFirstFrame");
    protected internal override void OnFrame() => Journal.Add($"{Label}.OnFrame");
    protected internal override void OnAfterFrame() => Journal.Add($"{Label}.OnAfterFrame");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
