using System.Runtime.CompilerServices;

namespace Tarvo.Platform.Assets;

/// <summary>
/// The handle of an asset-service operation. It completes on a later frame, on the frame loop;
/// then <see cref="Completed"/> is raised and awaiting code resumes. A failed operation carries
/// its exception and a null result; the failure has already been logged.
/// </summary>
public sealed class AssetOperation<T>
{
    private readonly TaskCompletionSource<T?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetOperation<T>>? _completed;

    internal AssetOperation(string description) => Description = description;

    public string Description { get; }

    public AssetOperationStatus Status { get; private set; } = AssetOperationStatus.Running;

    public bool IsDone => Status != AssetOperationStatus.Running;

    public T? Result { get; private set; }

    public Exception? Exception { get; private set; }

    /// <summary>True once <see cref="Release"/> was called or the handle was released automatically.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Raised once, on completion; a handler added after completion is called at once.</summary>
    public event Action<AssetOperation<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The result as a task, for <c>await</c>; a failure completes it with a null result.</summary>
    public Task<T?> Task => _tcs.Task;

    public TaskAwaiter<T?> GetAwaiter() => _tcs.Task.GetAwaiter();

    public void Release() => IsReleased = true;

    internal void Succeed(T result)
    {
        Result = result;
        Status = AssetOperationStatus.Succeeded;
        Finish();
    }

    internal void Fail(Exception ex)
    {
        Exception = ex;
        Status = AssetOperationStatus.Failed;
        Finish();
    }

    private void Finish()
    {
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        finally
        {
            _tcs.TrySetResult(Result);
        }
    }

    public override string ToString() => $"{Description} ({Status})";
}
