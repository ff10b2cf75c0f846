/*
 * Holds one gate's value and shows it on the labels. The row generator sets the value and
 * material, switches the trigger, and listens to OnPlayerTriggered, which PlayerTriggered raises
 * with the value held at that moment.
 */
using System.Globalization;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;

namespace Quendral.LevelEndFactors;

/// <summary>One multiplier gate behind the finish: it shows its value as "x{value}" and reports it when the player passes.</summary>
public class LevelEndFactor : Behaviour
{
    public List<TextMesh> texts = [];
    public Renderer? renderer;
    public Collider? trigger;
    public int factor = 1;
    public IntArgEvent OnPlayerTriggered = new();

    public int Factor => factor;

    /// <summary>
    /// The labels are rewritten only here, so a value assigned straight to the field does not show
    /// until this runs.
    /// </summary>
    public void UpdateFactor(int factor)
    {
        this.factor = factor;
        UpdateTexts();
    }

    public void UpdateMaterial(Material? material)
    {
        if (renderer is null)
        {
            Log.Error($"The gate '{Name}' has no renderer to give a material.");
            return;
        }

        renderer.SharedMaterial = material;
    }

    public void PlayerTriggered() => OnPlayerTriggered.Invoke(factor);

    public void ToggleTrigger(bool active)
    {
        // A gate without a collider is skipped quietly, so a row can switch off its triggers
        // without checking each gate.
        if (trigger is not null)
        {
            trigger.Enabled = active;
        }
    }

    private void UpdateTexts()
    {
        string label = "x" + factor.ToString(CultureInfo.InvariantCulture);
        foreach (var text in texts)
        {
            if (text is not null)
            {
                text.Text = label;
            }
        }
    }
}
