namespace Tarvo.Platform.Services;

/// <summary>
/// The player's choices for the window: fullscreen or not, and the window's size among
/// <see cref="Sizes"/>. Kept in the store as they change and read back on the next start; whatever
/// shows the game (the window) listens to <see cref="Changed"/> and applies them. A headless run
/// keeps them and shows nothing.
/// </summary>
public sealed class WindowSettings
{
    public const string FullscreenKey = "Fullscreen", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    /// <summary>The sizes offered, pixels, landscape first; the first is the default.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540), (540, 960)];

    private readonly PersistentStore _store;

    public WindowSettings(PersistentStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Fullscreen = store.GetInt(FullscreenKey) != 0;
        int at = Array.IndexOf(Sizes, (store.GetInt(WidthKey), store.GetInt(HeightKey)));
        SizeIndex = at < 0 ? 0 : at;
        SizeChosen = at >= 0;
    }

    /// <summary>Raised when a choice changes.</summary>
    public event Action? Changed;

    public bool Fullscreen { get; private set; }

    /// <summary>The chosen size's place in <see cref="Sizes"/>.</summary>
    public int SizeIndex { get; private set; }

    public (int Width, int Height) Size => Sizes[SizeIndex];

    /// <summary>The save holds a size the player chose (a size not offered, edited by hand, reads as none).</summary>
    public bool SizeChosen { get; private set; }

    public void SetFullscreen(bool on)
    {
        _store.SetInt(FullscreenKey, on ? 1 : 0);
        if (on == Fullscreen) return;
        Fullscreen = on;
        Changed?.Invoke();
    }

    /// <summary>F11 and the settings panel's button.</summary>
    public void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    /// <summary>Chooses the size at <paramref name="index"/> of <see cref="Sizes"/>, taken round the list (the panel's button steps through it).</summary>
    public void SetSize(int index)
    {
        index = ((index % Sizes.Length) + Sizes.Length) % Sizes.Length;
        _store.SetInt(WidthKey, Sizes[index].Width);
        _store.SetInt(HeightKey, Sizes[index].Height);
        SizeChosen = true;
        if (index == SizeIndex) return;
        SizeIndex = index;
        Changed?.Invoke();
    }

    /// <summary>Back to a window of the default size, and nothing chosen in the save.</summary>
    public void Reset()
    {
        _store.DeleteKey(FullscreenKey);
        _store.DeleteKey(WidthKey);
        _store.DeleteKey(HeightKey);
        bool changed = Fullscreen || SizeIndex != 0;
        Fullscreen = false;
        SizeIndex = 0;
        SizeChosen = false;
        if (changed) Changed?.Invoke();
    }
}
