using System.Collections;
using Platform.Assets;
using Platform.Core;
using Platform.Gestures;
using Platform.Routines;

/// <summary>
/// Scores a wheel shape's outline against the template gestures with the $P point-cloud recogniser. The templates
/// are read when the component is created, one after another through the addressable-asset loader; until that
/// has finished (or if it failed) the set is missing and every score is 0.
/// </summary>
public class FrictionPointRecognizer : Behaviour
{
    /// <summary>Keys of the template text assets, in the $P gesture text format.</summary>
    public List<string> slipperyTextAssets = [];

    private Gesture[]? slipperyTrainingSet;
    private readonly Gesture candidate = new([]);
    private GesturePoint[] points = new GesturePoint[64];

    /// <summary>True once every template has been read; it stays false for good when one failed.</summary>
    public bool IsLoaded => slipperyTrainingSet is not null;

    /// <summary>The templates read, in the order of <see cref="slipperyTextAssets"/>; empty until loaded.</summary>
    public ReadOnlySpan<Gesture> TrainingSet => slipperyTrainingSet;

    /// <summary>The likeness of <paramref name="pointCloud"/> (x and y; z is dropped) to the templates, 0..1.</summary>
    public virtual float Classify(IReadOnlyList<Vector3> pointCloud)
    {
        if (pointCloud is null)
        {
            return 0f;
        }

        if (points.Length < pointCloud.Count)
        {
            points = new GesturePoint[Math.Max(pointCloud.Count, points.Length * 2)];
        }

        for (int i = 0; i < pointCloud.Count; i++)
        {
            var p = pointCloud[i];
            points[i] = new GesturePoint(p.X, p.Y, 0);
        }

        candidate.SetPoints(points.AsSpan(0, pointCloud.Count));
        return PointCloudRecognizer.Classify(candidate, slipperyTrainingSet).Score;
    }

    protected override void Awake() => StartRoutine(LoadTemplates());

    private IEnumerator LoadTemplates()
    {
        var reading = new Reading(AddressableAssets.Of(Engine.RequireCurrent()), slipperyTextAssets is null ? [] : [.. slipperyTextAssets]);
        reading.Next();
        yield return new WaitUntil(() => reading.IsDone);
        slipperyTrainingSet = reading.Result;
    }

    // The templates are read one after another, each step started from the completion of the last load, which
    // the loader reports inside the frame loop on the main thread. A template that cannot be loaded or read ends
    // the reading: the loader or the reader has written its one error line, and the set stays missing.
    private sealed class Reading(AddressableAssets assets, string[] keys)
    {
        private readonly Gesture[] set = new Gesture[keys.Length];
        private int index;

        public bool IsDone { get; private set; }

        public Gesture[]? Result { get; private set; }

        public void Next()
        {
            if (index == keys.Length)
            {
                Result = set;
                IsDone = true;
                return;
            }

            assets.LoadTextAsync(keys[index]).Completed += Loaded;
        }

        private void Loaded(AssetHandle<string> handle)
        {
            bool loaded = handle.Status == AssetStatus.Succeeded;
            string? text = handle.Result;
            assets.Release(handle);
            var gesture = loaded ? GestureReader.Read(text, keys[index]) : null;
            if (gesture is null)
            {
                IsDone = true;
                return;
            }

            set[index++] = gesture;
            Next();
        }
    }
}
