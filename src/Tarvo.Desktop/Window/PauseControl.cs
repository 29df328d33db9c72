using Tarvo.Content;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.UI;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Pauses the game for the window: Esc shows the pause panel and Esc again resumes, Tab shows its
/// settings page; a window that
/// loses the focus after having had it pauses too (a display without a window manager may never
/// give the focus, and that must not pause the game), and lets go of every held key and button.
/// The panel is made once from the content and lives across level loads.
/// </summary>
internal sealed class PauseControl
{
    private readonly GameHost _host;
    private readonly PausePanel? _panel;
    private bool _hadFocus, _away;

    public PauseControl(GameHost host)
    {
        _host = host;
        if (!host.Content.TryGetTemplate(ContentKeys.PausePanel, out var template))
        {
            host.Log.Error($"The game cannot be paused: no pause panel under '{ContentKeys.PausePanel}'.");
            return;
        }
        var root = host.Instantiate(template);
        host.Scenes.KeepAcrossLoads(root);
        _panel = root.GetBehaviour<PausePanel>();
    }

    public bool IsPaused => _panel?.IsShown ?? false;

    /// <summary>Reads the frame just stepped: Esc toggles the pause (and leaves the settings), Tab opens the settings, F11 toggles fullscreen.</summary>
    public void AfterFrame()
    {
        if (_host.Input.GetKeyDown(Key.F11)) _host.Window.ToggleFullscreen();
        if (_panel is null) return;
        if (_host.Input.GetKeyDown(Key.Escape)) _panel.Toggle();
        else if (_host.Input.GetKeyDown(Key.Tab)) _panel.ShowSettings();
    }

    /// <summary>
    /// Before each frame, whether the window has the focus now and whether it is minimized; true
    /// when it has just lost the focus or been minimized (which pauses even a window that never had
    /// the focus: minimizing is leaving the game).
    /// </summary>
    public bool Focus(bool focused, bool minimized = false)
    {
        if (focused && !minimized) _hadFocus = true;
        bool away = minimized || (_hadFocus && !focused);
        bool lost = away && !_away;
        _away = away;
        if (lost) LoseFocus();
        return lost;
    }

    /// <summary>What losing the focus does (also as a replay repeats it): lets go of everything and pauses.</summary>
    public void LoseFocus()
    {
        _host.Input.ReleaseAll();
        if (_panel is { IsShown: false }) _panel.Show();
    }
}
