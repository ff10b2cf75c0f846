/*
 * Draws one picture that outlives scene changes and one built by an additively loaded scene, then
 * compares the cache's texture count with the colour seen on screen. Counts are taken relative to
 * a baseline, so whatever else the backend has uploaded does not matter. The pictures fill
 * opposite halves of the window, which lets a single probed pixel tell which of them was drawn.
 * Engine steps separate the stages, because loading, unloading and eviction take frames to show.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Raylib.Tests;

/// <summary>
/// The backend's GPU copies follow what is drawn: a scene's own textures go when the scene unloads, what
/// nothing draws any more goes after a while, and anything given back is uploaded again when drawn.
/// </summary>
public sealed class RaylibResourceCacheTests
{
    [Fact]
    public void ASceneTexturesGoWithTheSceneAndUndrawnOnesGoAfterAWhile()
    {
        using var rig = TestWindow.Open("Resource cache");
        var (engine, window, log) = rig;
        var cache = window.Render.Resources;
        new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.Black;

        // DontDestroyOnLoad is given the canvas root above the image, since Picture returns the
        // child.
        var shared = Picture("Shared", Solid(new Color32(0, 255, 0, 255)), Vector2.Zero, new Vector2(0.5f, 1f));
        EngineObject.DontDestroyOnLoad(shared.Transform.Root.GameObject);
        engine.Step(2);
        // Read after two drawn frames, so the shared picture's copy is already part of the
        // baseline.
        int before = cache.TextureCount;

        engine.BuildList.Add("Level", _ => Picture("Own", Solid(new Color32(255, 0, 0, 255)), new Vector2(0.5f, 0f), Vector2.One));
        SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        Assert.True(engine.StepUntil(() => SceneManager.GetSceneByName("Level").IsLoaded, 10));
        engine.Step(2);
        Assert.Equal(before + 1, cache.TextureCount);
        Assert.Equal(new Color32(255, 0, 0, 255), RightHalf());

        SceneManager.UnloadSceneAsync("Level");
        engine.Step(4);
        Assert.Equal(before, cache.TextureCount);
        Assert.Equal(new Color32(0, 255, 0, 255), LeftHalf());

        // Hidden, the shared picture is no longer drawn: its copy goes after a while and comes back when shown.
        shared.GameObject.SetActive(false);
        // The wait is reckoned from the cache's own limit, so it follows if EvictAfterFrames
        // changes.
        engine.Step(RaylibResourceCache.EvictAfterFrames + 61);
        // One below the baseline: the scene's texture had already gone, and now the shared one has
        // too.
        Assert.Equal(before - 1, cache.TextureCount);
        shared.GameObject.SetActive(true);
        engine.Step(2);
        Assert.Equal(before, cache.TextureCount);
        Assert.Equal(new Color32(0, 255, 0, 255), LeftHalf());
        Assert.Empty(log.Errors);
    }

    private static Color32 LeftHalf() => Probe(0.25f);

    private static Color32 RightHalf() => Probe(0.75f);

    /// <summary>
    /// On the 360 by 640 window, 0.25 reads pixel (90, 320) and 0.75 reads (270, 320), both well
    /// inside their halves. Alpha is set to 255, so comparisons turn on colour alone.
    /// </summary>
    private static Color32 Probe(float x)
    {
        using var frame = ScreenCapture.CaptureLastFrame();
        Assert.NotNull(frame);
        var c = frame.GetPixel((int)(frame.Width * x), frame.Height / 2).ToBytes();
        return new Color32(c.R, c.G, c.B, 255);
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        texture.Apply();
        return texture;
    }

    private static Image Picture(string name, Texture2D texture, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        var image = new GameObject("Image", go.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = anchorMin;
        image.RectTransform.AnchorMax = anchorMax;
        image.Texture = texture;
        return image;
    }
}
