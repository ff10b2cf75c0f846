/*
 * Runs material, image and fill tweens on a real headless engine and checks the values they leave
 * behind. xUnit builds a new instance for each test, so each one has its own engine and material,
 * and Dispose ends that engine. A test starts tweens, moves time only through engine.Step at 1/60
 * s a frame, then reads the properties back. Where an exact end is asserted, the step count runs a
 * little past the nominal duration.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.Tweening;

/// <summary>Material, image and graphic tweens on the headless frame loop (60 frames a second).</summary>
public sealed class MaterialAndImageTweenTests : IDisposable
{
    private static readonly int Progress = Shader.PropertyToId("_Progress");

    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly Material material = new(Shader.Find(Shader.UnlitName)!);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MaterialTweensLandExactlyOnTheirEndsAndFadeLeavesTheHue()
    {
        material.SetFloat(Progress, 0.2f);
        material.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        material.SetColor("_Tint", Color.Black);
        material.DoFloat("_Progress", 0.9f, 0.5f).SetEase(Ease.OutQuad);
        material.DoFloat("_BlurSize", 3f, 0.25f);
        material.DoFade(0.25f, 0.5f);
        material.DoColor("_Tint", new Color(0.3f, 0.6f, 0.9f, 0.5f), 0.5f);

        // 15 frames are 0.25 s, half of the 0.5 s tweens. OutQuad at 0.5 gives 0.75, so _Progress
        // should be near 0.2 + 0.7 * 0.75 = 0.725.
        engine.Step(15);
        float midway = material.GetFloat(Progress);
        Assert.InRange(midway, 0.3f, 0.89f);
        engine.Step(16);
        Assert.Equal(0.9f, material.GetFloat(Progress));
        Assert.Equal(3f, material.GetFloat("_BlurSize"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), material.Color);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.5f), material.GetColor("_Tint"));

        material.DoColor(Color.Red, 0.1f);
        material.DoFloat(Progress, 0f, 0.1f);
        engine.Step(7);
        Assert.Equal(Color.Red, material.Color);
        Assert.Equal(0f, material.GetFloat(Progress));
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void KillingByTheMaterialOrImageStopsOnlyTheirTweens()
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.FillAmount = 0f;
        var other = new Material(material);
        // Two tweens belong to this material and one to its copy, so the kill count of 2 shows
        // that the copy's tween is told apart.
        material.DoFloat(Progress, 1f, 1f);
        material.DoFade(0f, 1f);
        var untouched = other.DoFloat(Progress, 1f, 1f);
        image.DoFillAmount(1f, 1f);
        image.DoFade(0f, 1f);
        engine.Step(6);

        Assert.Equal(2, Tweens.Kill(material));
        // Completing first puts the fill on 1 and the alpha on 0, though only 6 of the 60 frames
        // have run.
        Assert.Equal(2, Tweens.Kill(image, complete: true));
        Assert.Equal((1f, 0f), (image.FillAmount, image.Color.A));
        float stopped = material.GetFloat(Progress);
        engine.Step(6);
        Assert.Equal(stopped, material.GetFloat(Progress));
        Assert.True(untouched.IsPlaying);
        Assert.True(other.GetFloat(Progress) > stopped);

        // A disposed material ends its tweens silently.
        other.Dispose();
        engine.Step();
        Assert.False(untouched.IsActive);
    }

    [Fact]
    public void ImageFillAndColourLandExactlyAndTheFillStaysWithinZeroToOne()
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        image.DoFillAmount(0.6f, 0.5f);
        image.DoColor(new Color(0f, 0f, 1f, 0.5f), 0.5f);
        engine.Step(31);
        Assert.Equal(0.6f, image.FillAmount);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), image.Color);

        // The end of 4 lies outside the fill range, so the value must stop at 1 when the tween
        // finishes.
        image.DoFillAmount(4f, 0.1f);
        engine.Step(7);
        Assert.Equal(1f, image.FillAmount);

        // Destroying the image's object ends its tweens silently.
        var tween = image.DoFillAmount(0f, 1f);
        engine.Step();
        EngineObject.Destroy(image.GameObject);
        engine.Step(2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AFillTweenStartedAfreshEveryFrameAllocatesNothingOnceWarm()
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.FillAmount = 0f;
        void Frames()
        {
            for (int i = 0; i < 60; i++)
            {
                // Each frame aims a new 0.1 s tween 30% of the way from the present fill to 1,
                // while tweens from earlier frames are still running. The gap shrinks towards zero
                // without the fill passing 1.
                image.DoFillAmount(image.FillAmount + ((1f - image.FillAmount) * 0.3f), 0.1f);
                engine.Step();
            }
        }

        // This unmeasured round lets first-use allocations happen before the meter runs.
        Frames();
        Assert.Equal(0, AllocationMeter.Fewest(Frames));
        Assert.InRange(image.FillAmount, 0.99f, 1f);
    }
}
