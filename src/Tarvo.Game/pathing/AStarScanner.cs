using Tarvo.GameLoop;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Utility;

/// <summary>
/// Scans the level's path graph in full when the level starts. Before that, the graph is scanned a
/// few rows a frame while the level loads behind its loading canvas, and again when the canvas
/// goes if the spread scan has not seen the world settle; the scan at the start then finds the
/// world as it was, and costs no frame of play.
/// </summary>
public sealed class AStarScanner : Behaviour
{
    /// <summary>Cells scanned in a loading frame (some 5 ms while the code is new, 1 ms later): a level's graph in six or seven frames.</summary>
    public const int CellsPerLoadingFrame = 1000;

    /// <summary>The level's path graph; the graph on this entity or its descendants when not set.</summary>
    public PathGraphHolder? _pathService;

    protected override void OnCreate()
    {
        _pathService ??= GetBehaviourInChildren<PathGraphHolder>();
        LevelStartEventChannel.OnLevelStart += Scan;
        LoadingCanvasRequestEventChannel.OnInvoke += OnLoadingCanvas;
        if (_pathService is { Exists: true, Graph: not null }) _pathService.ScanOverFrames(CellsPerLoadingFrame);
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= Scan;
        LoadingCanvasRequestEventChannel.OnInvoke -= OnLoadingCanvas;
    }

    private void OnLoadingCanvas(bool shown)
    {
        if (!shown && _pathService is { Exists: true, Graph: not null }) _pathService.Scan();
    }

    /// <summary>Asks for a full scan of the graph.</summary>
    public void Scan()
    {
        if (_pathService is null || !_pathService.Exists)
        {
            Host.Log.Error($"{Entity.Name}: the path graph scanner has no path graph to scan.");
            return;
        }
        _pathService.Scan();
    }
}
