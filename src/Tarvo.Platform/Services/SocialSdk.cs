namespace Tarvo.Platform.Services;

/// <summary>
/// The social-platform SDK, local: initialisation completes asynchronously on a later frame and
/// calls back on the frame loop. Without a platform account to sign in to, a local start can
/// still fail (the host may be told so); the callback then finds the SDK uninitialised.
/// </summary>
public sealed class SocialSdk
{
    private readonly Action<Action> _post;
    private readonly bool _succeeds;

    /// <param name="post">Runs a callback on the frame loop on a later frame.</param>
    /// <param name="succeeds">Whether initialisation succeeds.</param>
    public SocialSdk(Action<Action> post, bool succeeds = true)
    {
        _post = post;
        _succeeds = succeeds;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>How many times the app was activated (the SDK's "app opened" signal).</summary>
    public int ActivationCount { get; private set; }

    public bool InitializationStarted { get; private set; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on a later frame.</summary>
    /// <param name="onVisibilityChange">Called when the platform overlay shows (true) or hides (false) over the game; the local SDK has no overlay.</param>
    public void Init(Action onInitComplete, Action<bool>? onVisibilityChange = null)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitializationStarted = true;
        _post(() =>
        {
            IsInitialized = _succeeds;
            onInitComplete();
        });
    }

    /// <summary>Signals that the app was opened; only meaningful once initialised.</summary>
    public void ActivateApp()
    {
        if (IsInitialized) ActivationCount++;
    }
}
