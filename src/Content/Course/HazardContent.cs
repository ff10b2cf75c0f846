using Content.Templates;
using Platform.Audio;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Interactables;

namespace Content.Course;

/// <summary>
/// The behaviours, effects and sounds of the course's pickups and hazards: the booster strip, the bounce pad at
/// the gap's lip, the coins, the ball trap, the ice, the water pool and the lava pit, and the player's catch-up
/// booster. Solid things that a racer touches through its wheel (ice, lava) answer the wheel layers; things that
/// count once per racer (boosters, pads, coins, traps, water) answer the racers' tags, which only their chassis
/// carries, so a wheel of many colliders is one racer to them.
/// </summary>
internal static class HazardContent
{
    public const int WheelLayers = (1 << ContentLayers.PlayerWheel) | (1 << ContentLayers.EnemyWheel);

    /// <summary>Every trigger that answers a racer's chassis reaches this high, so a big wheel's chassis still passes through it.</summary>
    public const float TriggerHeight = 4f;

    /// <summary>Depth of the water pool's floor below the course's surface.</summary>
    public const float PoolFloor = -1.6f;

    /// <summary>The water's visible surface, a little below the course's surface.</summary>
    public const float WaterTop = -0.15f;

    public static readonly Color Water = new(0.20f, 0.50f, 0.90f, 0.6f);

    /// <summary>
    /// The boosters' push per physics step: about three times a vehicle's cruising speed gained over the boost, where
    /// the default would throw it to its top speed within a second and over whole pieces.
    /// </summary>
    public const float BoostSpeed = 0.15f;

    private static readonly List<string> Racers = [ContentTags.Player, ContentTags.Enemy];

    public static PhysicsMaterial IceSurface { get; } = new("Ice") { DynamicFriction = 0.05f, StaticFriction = 0.05f, FrictionCombine = PhysicsMaterialCombine.Minimum };

    /// <summary>The strip's booster: the trigger carries it and the pad, so the pad pops in and shrinks away with it.</summary>
    public static void Booster(PieceBuilder b, GameObject pad, GameObject trigger)
    {
        Reach(trigger);
        pad.Transform.SetParent(trigger.Transform, true);
        var booster = trigger.AddComponent<Booster>();
        booster.boostSpeed = BoostSpeed;
        booster.tags = [.. Racers];
        booster.oneShotCollision = true;
        var sound = Sound(b.Root, "Booster Sound");
        booster.OnCollected.AddPersistentListener(() => sound.PlayOneShot(ContentSounds.BoostWhoosh));
    }

    /// <summary>The bounce pad: the trigger throws a racer over the gap; the pad pulses and bounces audibly.</summary>
    public static void Bouncer(PieceBuilder b, GameObject pad, GameObject trigger)
    {
        Reach(trigger);
        var bouncer = trigger.AddComponent<Bouncer>();
        bouncer.tags = [.. Racers];

        // The throw goes to the main body alone, which drags its wheel along: a third of it is lost to the wheel.
        // This one leaves about (0, 4, 3) to the whole vehicle, so a racer that reaches the lip at a crawl still
        // clears the gap.
        bouncer.bounceForce = new Vector3(0f, 6f, 4.5f);
        var pulse = pad.AddComponent<BouncerAnimator>();
        var sound = Sound(b.Root, "Bouncer Sound");
        bouncer.OnBounced.AddPersistentListener(pulse.SwitchToBounceAnim);
        bouncer.OnBounced.AddPersistentListener(() => sound.PlayOneShot(ContentSounds.Bounce));
    }

    /// <summary>A coin that either racer takes once; the player's take pings.</summary>
    public static void Coin(PieceBuilder b, GameObject coin)
    {
        var collectable = coin.AddComponent<CoinCollectable>();
        collectable.CoinIncreasePosEvent = RaceChannels.For(Engine.RequireCurrent()).CoinIncreasePosEvent;
        var relay = coin.AddComponent<BasicInteractable>();
        relay.tags = [.. Racers];
        relay.oneShotCollision = true;
        relay.destroyThisComponentOnOneCollision = false;
        relay.triggerEnterEvent.AddPersistentListener(collectable.OnPlayerTriggered);
        var sound = b.Root.Transform.Find("Coin Sound")?.GameObject.GetComponent<AudioSource>() ?? Sound(b.Root, "Coin Sound");
        collectable.OnPlayerCollected.AddPersistentListener(() => sound.PlayOneShot(ContentSounds.CoinPing));
    }

    /// <summary>One of the trap's balls: it hangs still until the trap drops it.</summary>
    public static void Ball(GameObject ball, float radius)
    {
        ball.Layer = ContentLayers.Props;
        ball.AddComponent<SphereCollider>().Radius = radius;
        var body = ball.AddComponent<Body>();
        body.Mass = 0.6f;
        body.IsKinematic = true;
    }

    /// <summary>The trap: the first racer under it drops every ball of the piece.</summary>
    public static void Trap(PieceBuilder b, GameObject trigger)
    {
        Reach(trigger);
        var trap = trigger.AddComponent<TrapBalls>();
        var relay = trigger.AddComponent<BasicInteractable>();
        relay.tags = [.. Racers];
        relay.oneShotCollision = true;
        relay.destroyThisComponentOnOneCollision = false;
        relay.triggerEnterEvent.AddPersistentListener(trap.DropBalls);
        var root = b.Root;
        var sound = Sound(root, "Trap Sound");

        // Gathered into a list made with the piece: the drop, mid-race, makes no array of its own.
        var bodies = new List<Body>(32);
        trap.OnDropBalls.AddPersistentListener(() =>
        {
            root.GetComponentsInChildren(true, bodies);
            foreach (var ball in bodies)
            {
                if (ball.GameObject.Layer == ContentLayers.Props)
                {
                    ball.IsKinematic = false;
                }
            }

            sound.PlayOneShot(ContentSounds.Bounce, 0.6f);
        });
    }

    /// <summary>The ice: slippery to a wheel, braking a poor grip and pushing a good one on; frost at each wheel's first touch.</summary>
    public static GameObject Ice(PieceBuilder b, GameObject deck)
    {
        deck.GetComponent<BoxCollider>()!.SharedMaterial = IceSurface;
        var ice = deck.AddComponent<IcePlatform>();
        // No push whatever the grip: a poor wheel lying flat on the ice would be carried by its many contacts.
        ice.maxLocalForce = new Vector3(0f, 0f, 0.02f);
        var relay = deck.AddComponent<BasicInteractableLayer>();
        relay.layer = WheelLayers;

        // A rolling wheel's small colliders touch for a step or two each: the first step of a touch is its entry,
        // so both count as steps of contact.
        relay.collisionEnterEvent.AddPersistentListener(ice.OnActorStay);
        relay.collisionStayEvent.AddPersistentListener(ice.OnActorStay);

        var fx = new GameObject("Frost", b.Root.Transform).AddComponent<IceFx>();
        fx.waterPlatform = ice;
        fx.slowFxPool.Add(Frost(fx.Transform, 0));
        fx.fastFxPool.Add(Frost(fx.Transform, 1));
        fx.fastFxPool.Add(Frost(fx.Transform, 2));
        return deck;
    }

    /// <summary>
    /// The water pool: a deep basin whose far end ramps back up, under water a racer floats, is damped and is
    /// driven on by its grip; splashes on the surface line and a splash sound as a racer comes in.
    /// </summary>
    public static GameObject WaterPool(CourseData data, CoursePiece piece)
    {
        const float from = 4f;
        const float rampFrom = 14f;
        float length = piece.Length;
        float to = length - from;
        var b = new PieceBuilder(data, piece);
        b.Deck("Edge", 0f, from);
        b.Deck("Edge", to, length);
        b.Deck("Basin", from, rampFrom, PoolFloor, PieceBuilder.Thickness, alternate: true);
        float rise = -PoolFloor;
        var rampSize = new Vector3(PieceBuilder.Width, PieceBuilder.Thickness, to - rampFrom);
        var ramp = data.Mesh($"Ramp {rampSize.Y} {rise} {rampSize.Z}", n => PrimitiveMeshes.Ramp(rampSize, rise, n));
        b.Convex("Basin Ramp", ramp, new Vector3(0f, PoolFloor - (PieceBuilder.Thickness * 0.5f), (rampFrom + to) * 0.5f), alternate: true);

        var liquid = new Material(Shader.Find(Shader.StandardName)!) { Name = "Water", Color = Water, RenderQueue = Material.TransparentQueue };
        float depth = WaterTop - PoolFloor;
        b.Feature("Water", CourseProps.Box(b, new Vector3(PieceBuilder.Width - 0.02f, depth, to - from)), liquid, new Vector3(0f, PoolFloor + (depth * 0.5f), (from + to) * 0.5f));

        var level = new GameObject("Water Level", b.Root.Transform);
        var water = level.AddComponent<WaterPlatform>();
        level.Transform.LocalPosition = new Vector3(0f, WaterTop - water.extraYDistance, (from + to) * 0.5f);
        water.maxLocalForce = new Vector3(0f, 0f, 0.08f);
        var trigger = b.Trigger("Water Pool Trigger", new Vector3(0f, (PoolFloor + TriggerHeight) * 0.5f, (from + to) * 0.5f), new Vector3(PieceBuilder.Width, TriggerHeight - PoolFloor, to - from));
        var relay = trigger.AddComponent<BasicInteractable>();
        relay.tags = [.. Racers];
        relay.triggerStayEvent.AddPersistentListener(water.OnActorStay);
        var sound = Sound(b.Root, "Water Sound");
        relay.triggerEnterEvent.AddPersistentListener(_ => sound.PlayOneShot(ContentSounds.Splash));

        var line = new GameObject("Splash Line", b.Root.Transform);
        line.Transform.LocalPosition = new Vector3(0f, WaterTop, (from + to) * 0.5f);
        var fx = line.AddComponent<WaterFx>();
        fx.waterPlatform = water;
        fx.slowFxPool.Add(Splash(line.Transform, 0));
        fx.fastFxPool.Add(Splash(line.Transform, 1));
        fx.fastFxPool.Add(Splash(line.Transform, 2));
        b.Scenery(from + 2f);
        b.Scenery(to - 2f);
        return b.Root;
    }

    /// <summary>The lava pit: every wheel shape that touches the glowing surface shrinks; sparks and a sizzle at each burn.</summary>
    public static GameObject LavaPit(GameObject piece)
    {
        var trigger = piece.Transform.Find("Lava Pit Trigger")!.GameObject;
        var box = trigger.GetComponent<BoxCollider>()!;

        // Only what reaches down to the glowing surface burns: the lower part of the wheel.
        box.Size = box.Size with { Y = 0.3f };
        trigger.Transform.LocalPosition = trigger.Transform.LocalPosition with { Y = 0.15f };
        var lava = trigger.AddComponent<LavaObstacle>();

        // A quarter of the wheel's size for a brisk crossing; a wheel that stays melts away and wants drawing anew.
        lava.downScaleAmount = 0.015f;
        var relay = trigger.AddComponent<BasicInteractableLayer>();
        relay.layer = WheelLayers;
        relay.triggerEnterEvent.AddPersistentListener(lava.OnActorStay);
        relay.triggerStayEvent.AddPersistentListener(lava.OnActorStay);

        var surface = new GameObject("Lava Surface", piece.Transform);
        surface.Transform.LocalPosition = new Vector3(0f, 0.05f, trigger.Transform.LocalPosition.Z);
        var fx = surface.AddComponent<LavaFx>();
        fx.lava = lava;
        fx.burnFxPool.Add(Sparks(surface.Transform, 0));
        fx.burnFxPool.Add(Sparks(surface.Transform, 1));
        var sound = Sound(piece, "Lava Sound");
        sound.Clip = ContentSounds.Sizzle;
        fx.OnPlayFx.AddPersistentListener(() =>
        {
            if (!sound.IsPlaying)
            {
                sound.Play();
            }
        });
        return piece;
    }

    /// <summary>The player's catch-up aid: boosters dropped ahead of the player while the opponent is far ahead.</summary>
    public static void CatchUp(VehicleTemplate player)
    {
        var creator = player.Root.AddComponent<BoosterCreator>();
        creator.wheelPlatform = player.Platform;
        creator.platformLayerMask = ContentLayers.GroundMask;
        creator.boosterTemplate = CatchUpBooster;
    }

    /// <summary>A floating booster pad with its trigger, on the Interactable layer, so the creator's cast does not see it.</summary>
    public static Template CatchUpBooster { get; } = new("Catch-up Booster", static () =>
    {
        var root = new GameObject("Catch-up Booster") { Layer = ContentLayers.Interactable };
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 3f, 3f);
        box.IsTrigger = true;
        var booster = root.AddComponent<Booster>();
        booster.boostSpeed = BoostSpeed;
        booster.tags = [.. Racers];
        booster.oneShotCollision = true;
        var shader = Shader.Find(Shader.StandardName)!;
        var pad = new GameObject("Pad", root.Transform) { Layer = ContentLayers.Interactable };
        PieceBuilder.Draw(pad, PrimitiveMeshes.Box(new Vector3(1.6f, 0.08f, 2.2f)), new Material(shader) { Name = "Catch-up Booster", Color = new Color(1f, 0.55f, 0.05f) });
        var arrow = new GameObject("Arrow", pad.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.06f, 0.3f);
        PieceBuilder.Draw(arrow, PrimitiveMeshes.Box(new Vector3(1f, 0.04f, 0.4f)), new Material(shader) { Name = "Catch-up Arrow", Color = new Color(1f, 0.92f, 0.2f) });
        var sound = root.AddComponent<AudioSource>();
        booster.OnCollected.AddPersistentListener(() => sound.PlayOneShot(ContentSounds.BoostWhoosh));
        return root;
    });

    private static void Reach(GameObject trigger)
    {
        var box = trigger.GetComponent<BoxCollider>()!;
        float bottom = trigger.Transform.LocalPosition.Y - (box.Size.Y * 0.5f);
        box.Size = box.Size with { Y = TriggerHeight - bottom };
        trigger.Transform.LocalPosition = trigger.Transform.LocalPosition with { Y = (bottom + TriggerHeight) * 0.5f };
    }

    private static AudioSource Sound(GameObject owner, string name) =>
        new GameObject(name, owner.Transform).AddComponent<AudioSource>();

    // A burst of droplets thrown up from the surface, with a flat ring of spray played with it.
    private static ParticleSystem Splash(Transform parent, int index)
    {
        var drops = Effect("Splash", parent, new Color(0.88f, 0.95f, 1f, 0.95f), speed: 5.5f, size: 0.55f, count: 26, gravity: 1f, cone: 30f, lifetime: 0.8f, seed: 11 + index);
        Effect("Ripple", drops.Transform, new Color(0.75f, 0.88f, 1f, 0.85f), speed: 2.5f, size: 0.75f, count: 14, gravity: 0f, cone: 85f, lifetime: 0.6f, seed: 31 + index);
        return drops;
    }

    private static ParticleSystem Frost(Transform parent, int index) =>
        Effect("Frost", parent, new Color(0.92f, 0.97f, 1f, 0.9f), speed: 3f, size: 0.4f, count: 20, gravity: 0.3f, cone: 60f, lifetime: 0.6f, seed: 51 + index);

    private static ParticleSystem Sparks(Transform parent, int index)
    {
        var sparks = Effect("Sparks", parent, new Color(1f, 0.9f, 0.5f), speed: 6f, size: 0.4f, count: 24, gravity: 0.8f, cone: 35f, lifetime: 0.7f, seed: 71 + index);
        Effect("Smoke", sparks.Transform, new Color(0.35f, 0.3f, 0.3f, 0.6f), speed: 1.5f, size: 0.9f, count: 6, gravity: -0.05f, cone: 20f, lifetime: 1f, seed: 91 + index);
        return sparks;
    }

    // A one-shot burst pointing up, shrinking over its life; it waits until its companion plays it.
    private static ParticleSystem Effect(string name, Transform parent, Color color, float speed, float size, int count, float gravity, float cone, float lifetime, int seed)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.MaxParticles = count * 2;
        ps.StartColor = color;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartLifetime = lifetime;
        ps.GravityModifier = gravity;
        ps.ConeAngle = cone;
        ps.RandomSeed = seed;
        ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        return ps;
    }
}
