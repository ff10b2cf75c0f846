using Platform.Core;

namespace Platform.Assets;

/// <summary>
/// What the addressable-asset loader hands out for one load, instantiation or unload. It completes inside the
/// frame loop, on the main thread, on a later frame than the one that asked. See <see cref="AssetHandle{T}"/>.
/// </summary>
public abstract class AssetHandle
{
    private readonly Engine engine;
    private int startFrame;
    private int dueFrame;

    private protected AssetHandle(Engine engine, string key)
    {
        this.engine = engine;
        Key = key;
    }

    /// <summary>The key the handle was asked for.</summary>
    public string Key { get; }

    public AssetStatus Status { get; private protected set; }

    public bool IsDone => Status != AssetStatus.None;

    /// <summary>False once the handle was released; its result is then dropped.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>0 to 1: how far the work has come; 1 once done.</summary>
    public float PercentComplete
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            if (Operation is { } op)
            {
                return op.Progress;
            }

            int span = dueFrame - startFrame;
            return span <= 0 ? 0f : Math.Clamp(0.9f * (engine.Time.FrameCount - startFrame) / span, 0f, 0.9f);
        }
    }

    /// <summary>The engine scene operation behind a scene load or unload, which reports the progress.</summary>
    internal SceneOperation? Operation { get; set; }

    internal void SetSchedule(int start, int due)
    {
        startFrame = start;
        dueFrame = due;
    }

    /// <summary>Completes the handle unsucceeded, with no result.</summary>
    internal abstract void Fail();

    /// <summary>Drops the result; a handle still at work completes unsucceeded at once (no error line: the caller gave it up).</summary>
    internal void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        if (!IsDone)
        {
            Fail();
        }

        DropResult();
    }

    private protected abstract void DropResult();
}
