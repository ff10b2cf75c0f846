/*
 * Copies the opponent's swap period bounds and motor force for the current level out of the
 * settings, once per call of Setup, so later changes there need another call.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

namespace Quendral.Larkfell;

/// <summary>Applies the opponent's strength to its swap timer and its wheel motor.</summary>
public class AIPowerSetup : Behaviour
{
    public AIRailsController? aiRailsController;
    public HingeJoint? wheelHinge;

    public void Setup(AIPowerConfigData? aiPowerConfig)
    {
        if (aiPowerConfig is null)
        {
            Log.Error($"The opponent '{Name}' got no strength settings to apply.");
            return;
        }

        // The two targets are checked separately: without a swap timer the error is logged and the
        // motor force is still set.
        if (aiRailsController is not null)
        {
            aiRailsController.minUpdatePeriod = aiPowerConfig.GetMinRailUpdatePeriod();
            aiRailsController.maxUpdatePeriod = aiPowerConfig.GetMaxRailUpdatePeriod();
        }
        else
        {
            Log.Error($"The opponent '{Name}' has no swap timer to set.");
        }

        if (wheelHinge is not null)
        {
            // Only the force is changed before the motor is assigned back, so its other settings
            // stay as read.
            var motor = wheelHinge.Motor;
            motor.Force = aiPowerConfig.GetMotorForce();
            wheelHinge.Motor = motor;
        }
        else
        {
            Log.Error($"The opponent '{Name}' has no wheel hinge whose motor could be set.");
        }
    }
}
