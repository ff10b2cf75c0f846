using Platform.Core;
using Platform.Logging;

namespace Platform.Assets;

/// <summary>
/// A load, instantiation or unload of the addressable-asset loader with its result. <see cref="Completed"/>
/// is raised once when it is done (a handler added later runs at once); <see cref="Task"/> can be awaited and
/// resumes on the main thread. A failure never throws: the handle completes with
/// <see cref="AssetStatus.Failed"/> and no result, and the reason is in the error log.
/// </summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private readonly TaskCompletionSource<T?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetHandle<T>>? completed;
    private T? result;

    internal AssetHandle(Engine engine, string key)
        : base(engine, key)
    {
    }

    /// <summary>The loaded asset or made instance; the default value while loading, after a failure or a release.</summary>
    public T? Result => result;

    /// <summary>Completes with <see cref="Result"/> when the handle is done (the default value on failure).</summary>
    public Task<T?> Task => completion.Task;

    public event Action<AssetHandle<T>>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Notify(value);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Succeed(T value) => Complete(AssetStatus.Succeeded, value);

    internal override void Fail() => Complete(AssetStatus.Failed, default);

    private protected override void DropResult() => result = default;

    private void Complete(AssetStatus status, T? value)
    {
        if (IsDone)
        {
            return;
        }

        Status = status;
        result = value;
        var handlers = completed;
        completed = null;
        if (handlers is not null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                Notify((Action<AssetHandle<T>>)d);
            }
        }

        completion.TrySetResult(value);
    }

    private void Notify(Action<AssetHandle<T>> handler)
    {
        try
        {
            handler(this);
        }
#pragma warning disable CA1031 // A faulty completion handler must not keep the others, or the awaiters, from hearing of it.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"in the completion of asset '{Key}'");
        }
    }
}
