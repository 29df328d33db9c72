using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// Keeps the loading screen from waiting in silence: when the screen has been up for
/// <see cref="seconds"/> of game time and the level has still not taken it down, its label says that
/// the level could not be built and where the log is. Lives on the loading canvas; each showing starts over.
/// </summary>
public sealed class LoadingStallNotice : Behaviour
{
    public const string Message = "The level could not be built.";

    /// <summary>The loading screen's label.</summary>
    public TextLabel label = null!;

    /// <summary>How long a level may take to be ready, in seconds of game time.</summary>
    public float seconds = 5f;

    /// <summary>The label's size for the notice, which is longer than "Loading...".</summary>
    public float noticeFontSize = 40f;

    private string _loadingText = "";
    private float _loadingFontSize;
    private float _shownFor;

    /// <summary>Whether the notice is showing.</summary>
    public bool IsShowing { get; private set; }

    protected override void OnCreate()
    {
        _loadingText = label.Text;
        _loadingFontSize = label.FontSize;
    }

    protected override void OnEnable()
    {
        _shownFor = 0f;
        IsShowing = false;
        label.Text = _loadingText;
        label.FontSize = _loadingFontSize;
    }

    protected override void OnFrame()
    {
        if (IsShowing) return;
        _shownFor += Host.Time.DeltaTime;
        if (_shownFor < seconds) return;
        IsShowing = true;
        var log = Host.LogFilePath;
        label.Text = log is null ? Message + "\nThe log on the console says why." : Message + "\nThe log says why:\n" + log;
        label.FontSize = noticeFontSize;
        Host.Log.Error($"The level was not ready after {seconds:0} s of loading; the errors above say why.");
    }
}
