using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Simulation;

namespace Quendral.Sovanth;

/// <summary>
/// A racer's vehicle: every physics step it pushes the main body along +z, keeps the wheel spinning only about
/// x within its cap, caps the body's speed in the y-z plane and pins the vehicle to its lane. A boost raises the
/// push for a while; a boost that comes while another runs ends that one first.
/// </summary>
public class WheelPlatform : Behaviour
{
    public Body? body;
    public Body? wheelBody;
    public HingeJoint? wheelHinge;
    public float maxSpeed = 35f;
    public float maxAngularVelocity = 15f;
    public float forwardSpeed = 0.01f;
    public bool forcesEnabled = true;

    private float targetSpeed;
    private bool boosting;

    // A boost ends as a wait of its length from its start would: on the first frame after the start whose time
    // has reached the end. Kept as two numbers, so a boost makes no garbage.
    private double boostUntil;
    private int boostFromFrame;
    private float startXPos;

    public GameEvent OnBoostStarted = new();
    public GameEvent OnBoostEnded = new();

    public Body? Body => body;

    public bool Boosting => boosting;

    /// <summary>The push in force now: <see cref="forwardSpeed"/>, or the boost's speed while a boost runs.</summary>
    internal float TargetSpeed => targetSpeed;

    internal float StartXPos => startXPos;

    public void Boost(float boostSpeed, float duration)
    {
        EndBoost();
        StartBoost(boostSpeed, duration);
    }

    public void ToggleForces(bool active) => forcesEnabled = active;

    public void ToggleWheelMotor(bool active)
    {
        if (wheelHinge is null)
        {
            Log.Error($"The vehicle '{Name}' has no wheel hinge whose motor could be switched.");
            return;
        }

        wheelHinge.UseMotor = active;
    }

    protected override void Awake()
    {
        if (body is null || wheelBody is null)
        {
            Log.Error($"The vehicle '{Name}' needs both its body and its wheel body.");
        }

        if (wheelBody is not null)
        {
            wheelBody.MaxAngularVelocity = maxAngularVelocity;
        }

        targetSpeed = forwardSpeed;
        startXPos = Transform.Position.X;
    }

    protected override void FixedUpdate()
    {
        AddForce();
        ClampAngularSpeed();
        ClampVelocity();
        ClampPos();
    }

    protected override void Update()
    {
        ClampPos();
        if (boosting)
        {
            var time = Engine.RequireCurrent().Time;
            if (time.FrameCount >= boostFromFrame && time.TimeAsDouble >= boostUntil)
            {
                EndBoost();
            }
        }
    }

    private void AddForce()
    {
        if (forcesEnabled)
        {
            body?.AddForce(new Vector3(0f, 0f, targetSpeed), ForceMode.VelocityChange);
        }
    }

    private void ClampAngularSpeed()
    {
        if (wheelBody is null)
        {
            return;
        }

        float spin = wheelBody.AngularVelocity.X;
        wheelBody.AngularVelocity = new Vector3(Math.Clamp(spin, -maxAngularVelocity, maxAngularVelocity), 0f, 0f);
    }

    private void ClampVelocity()
    {
        if (body is null)
        {
            return;
        }

        var v = body.Velocity;
        body.Velocity = Mathx.ClampMagnitude(new Vector3(0f, v.Y, v.Z), maxSpeed);
    }

    private void ClampPos()
    {
        // Only a vehicle that has left its lane is moved: rewriting an unchanged pose would wake the bodies for nothing.
        var p = Transform.Position;
        if (p.X != startXPos)
        {
            Transform.Position = new Vector3(startXPos, p.Y, p.Z);
        }
    }

    private void StartBoost(float boostSpeed, float duration)
    {
        if (boosting)
        {
            return;
        }

        var time = Engine.RequireCurrent().Time;
        boostUntil = time.TimeAsDouble + duration;
        boostFromFrame = time.FrameCount + 1;
        targetSpeed = boostSpeed;
        OnBoostStarted.Invoke();
        boosting = true;
    }

    private void EndBoost()
    {
        if (!boosting)
        {
            return;
        }

        targetSpeed = forwardSpeed;
        OnBoostEnded.Invoke();
        boosting = false;
    }
}
