/*
 * Tests two components that pass physics contacts on as events, one filtering by tag and one by
 * layer. A test puts relays on a solid pad and a trigger zone, attaches listeners that write phase
 * names to a shared list, places bodies on or in them and steps the engine. The pad yields the
 * collision phases and the zone the trigger ones, so the names also tell which of the two relayed.
 * The last test pins the fields' names and order by reflection.
 */
using Platform.Core;
using Platform.Simulation;
using Quendral.Interactables;

namespace Game.Tests.CourseObjects;

public sealed class ContactRelayTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    /// <summary>
    /// Shared by every listener in a test, so the order of its entries is the order in which hooks
    /// and events fired.
    /// </summary>
    private readonly List<string> heard = [];

    public ContactRelayTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// An empty tag list accepts every object. Otherwise the tag has to match exactly, so "player"
    /// is refused where "Player" is listed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Enemy", true)]
    [InlineData(new[] { "Player" }, "Player", true)]
    [InlineData(new[] { "Player" }, "Enemy", false)]
    [InlineData(new[] { "Player" }, "player", false)]
    public void ATagRelayPassesOnEveryPhaseOfAcceptedObjectsOnly(string[] tags, string tag, bool relayed)
    {
        var (pad, zone) = PadAndZone();
        var padRelay = Listen(pad.AddComponent<BasicInteractable>());
        var zoneRelay = Listen(zone.AddComponent<BasicInteractable>());
        padRelay.tags = [.. tags];
        zoneRelay.tags = [.. tags];

        // The racer's collider sits on a child: solid phases test the body's object, trigger phases the collider's.
        var racer = Racer(new Vector3(0f, 0.55f, 0f), tag, childTag: tag);
        // Kinematic, so it stays in the zone without falling. The other body is dynamic and drops
        // the 0.05 between its ball and the pad's top, which starts the solid contact.
        var visitor = Racer(new Vector3(10f, 0f, 0f), tag, childTag: tag, kinematic: true);
        engine.Step(30);
        // Lifting both bodies clear brings on the exit phases. The racer is made kinematic as
        // well, or it would fall back towards the pad.
        visitor.Position = new Vector3(10f, 20f, 0f);
        racer.Position = new Vector3(0f, 20f, 0f);
        racer.IsKinematic = true;
        engine.Step(10);

        string[] all = ["collision enter", "collision stay", "collision exit", "trigger enter", "trigger stay", "trigger exit"];
        foreach (string phase in all)
        {
            // One check serves both outcomes: an accepted object must produce all six phases and a
            // refused one none.
            Assert.Equal(relayed, heard.Contains(phase));
        }
    }

    [Fact]
    public void TriggerPhasesTestTheCollidersOwnObjectAndSolidPhasesTheBodys()
    {
        var (pad, zone) = PadAndZone();
        Listen(pad.AddComponent<BasicInteractable>()).tags = ["Player"];
        Listen(zone.AddComponent<BasicInteractable>()).tags = ["Player"];
        // The tags are crossed on purpose. On the pad only the body's object is a Player, in the
        // zone only the collider's child is, so each phase passes only if it tests the right
        // object.
        Racer(new Vector3(0f, 0.55f, 0f), "Player", childTag: "Untagged");
        Racer(new Vector3(10f, 0f, 0f), "Untagged", childTag: "Player", kinematic: true);
        engine.Step(10);
        Assert.Contains("collision enter", heard);
        Assert.Contains("trigger enter", heard);

        // A static collider without a body is tested by its own object.
        heard.Clear();
        pad.Tag = "Ground";
        // At x 3 the ball is clear of the pad, which ends at 1.5, and falls onto the floor made
        // below. Here the relay rides on the moving body, and the other party is the floor, which
        // has a collider but no body.
        var ball = PhysicsBall(new Vector3(3f, 0.55f, 0f));
        var own = Listen(ball.GameObject.AddComponent<BasicInteractable>());
        own.tags = ["Ground"];
        var floor = new GameObject("floor") { Tag = "Ground" };
        floor.Transform.Position = new Vector3(3f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        engine.Step(10);
        Assert.Contains("collision enter", heard);
    }

    /// <summary>
    /// Both bodies are inside the zone in the same step, so the second contact arrives although the
    /// first has already spent the relay. Waiting for the component's destruction alone might not
    /// stop it, so exactly one pair of entries is demanded.
    /// </summary>
    [Fact]
    public void AOneShotRelayTouchedTwiceInOneStepRelaysOnceHookFirstAndIsDestroyed()
    {
        var (_, zone) = PadAndZone();
        var relay = zone.AddComponent<HookedRelay>();
        relay.oneShotCollision = true;
        // The hook writes to the same list as the event listeners, which is what makes their order
        // visible.
        relay.Heard = heard;
        Listen(relay);
        Racer(new Vector3(10f, 0f, -0.3f), "Player", "Player", kinematic: true);
        Racer(new Vector3(10f, 0f, 0.3f), "Player", "Player", kinematic: true);
        engine.Step(2);

        Assert.Equal(["hook trigger enter", "trigger enter"], heard);
        Assert.Null(zone.GetComponent<BasicInteractable>());
    }

    [Fact]
    public void ASpentOneShotRelayKeptOnItsObjectNeverRelaysAgain()
    {
        var (_, zone) = PadAndZone();
        var relay = Listen(zone.AddComponent<BasicInteractable>());
        relay.oneShotCollision = true;
        // The component stays on its object after its one contact and is only switched off.
        relay.destroyThisComponentOnOneCollision = false;
        var racer = Racer(new Vector3(10f, 0f, 0f), "Player", "Player", kinematic: true);
        engine.Step(5);
        Assert.Equal(["trigger enter"], heard);
        Assert.False(relay.Enabled);
        Assert.Same(relay, zone.GetComponent<BasicInteractable>());

        // Switching it on again and sending the racer out and back in must add nothing, not even
        // an exit: being spent outlasts the enabled flag.
        relay.Enabled = true;
        racer.Position = new Vector3(10f, 20f, 0f);
        engine.Step(5);
        racer.Position = new Vector3(10f, 0f, 0f);
        engine.Step(5);
        Assert.Equal(["trigger enter"], heard);
    }

    /// <summary>
    /// Bodies touch both relays, so any phase that ignored the flag would leave an entry. The pad
    /// has the tag relay and the zone the layer relay, which covers both kinds.
    /// </summary>
    [Fact]
    public void ARelaySwitchedOffRelaysNothing()
    {
        var (pad, zone) = PadAndZone();
        Listen(pad.AddComponent<BasicInteractable>()).Enabled = false;
        Listen(zone.AddComponent<BasicInteractableLayer>()).Enabled = false;
        Racer(new Vector3(0f, 0.55f, 0f), "Player", "Player");
        Racer(new Vector3(10f, 0f, 0f), "Player", "Player", kinematic: true);
        engine.Step(10);
        Assert.Empty(heard);
    }

    /// <summary>
    /// The mask holds one bit per layer, so 1 &lt;&lt; 3 is the number 8 yet means layer 3. A mask
    /// of 0 accepts nothing, not even layer 0, and the accepted layer is then unused.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1 << 8, 8)]
    [InlineData(1 << 3, 3)]
    public void ALayerRelayPassesOnObjectsOnItsLayersOnly(int mask, int acceptedLayer)
    {
        var (pad, zone) = PadAndZone();
        var padRelay = Listen(pad.AddComponent<BasicInteractableLayer>());
        var zoneRelay = Listen(zone.AddComponent<BasicInteractableLayer>());
        padRelay.layer = mask;
        zoneRelay.layer = mask;
        // Each place gets one body on layer 8 and one on layer 3, so every non-zero mask has one
        // to accept and one to refuse in both.
        var onEight = Racer(new Vector3(-0.5f, 0.55f, 0f), "Untagged", "Untagged", layer: 8);
        var onThree = Racer(new Vector3(0.5f, 0.55f, 0f), "Untagged", "Untagged", layer: 3);
        var inZoneEight = Racer(new Vector3(10f, 0f, -0.3f), "Untagged", "Untagged", kinematic: true, layer: 8);
        var inZoneThree = Racer(new Vector3(10f, 0f, 0.3f), "Untagged", "Untagged", kinematic: true, layer: 3);
        // Records the layers themselves, since the phase names in the shared list cannot tell
        // which of the two bodies was let through.
        var seen = new List<int>();
        padRelay.collisionEnterEvent.AddListener(c => seen.Add(c.Collider.GameObject.Layer));
        zoneRelay.triggerEnterEvent.AddListener(c => seen.Add(c.GameObject.Layer));
        engine.Step(10);

        if (mask == 0)
        {
            Assert.Empty(heard);
        }
        else
        {
            Assert.Equal(2, seen.Count); // one on the pad, one in the zone
            Assert.All(seen, layer => Assert.Equal(acceptedLayer, layer));
        }

        GC.KeepAlive((onEight, onThree, inZoneEight, inZoneThree));
    }

    // A solid pad at the origin (top at y = 0) and a trigger zone at x = 10.
    private static (GameObject Pad, GameObject Zone) PadAndZone()
    {
        var pad = new GameObject("pad");
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // Reaches 1.5 to each side of the origin, which leaves room for two balls half a unit off
        // centre and none for one at x 3.
        pad.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 3f);
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(10f, 0f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f);
        trigger.IsTrigger = true;
        return (pad, zone);
    }

    // A body on an object tagged tag, whose only collider is a ball on a child tagged childTag.
    private static Body Racer(Vector3 position, string tag, string childTag, bool kinematic = false, int layer = 0)
    {
        // The tags of root and child can differ, so a test can tell which object a relay looks at.
        // The layer is the same on both, so the layer test does not make that distinction.
        var root = new GameObject("racer") { Tag = tag, Layer = layer };
        root.Transform.Position = position;
        var child = new GameObject("collider", root.Transform) { Tag = childTag, Layer = layer };
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = root.AddComponent<Body>();
        body.IsKinematic = kinematic;
        return body;
    }

    /// <summary>
    /// A null namespace means the type is declared in the global one. Renaming, moving or
    /// reordering a field in either relay breaks this test.
    /// </summary>
    [Theory]
    [InlineData(typeof(BasicInteractable), "Quendral.Interactables", "tags oneShotCollision destroyThisComponentOnOneCollision _collided")]
    [InlineData(typeof(BasicInteractableLayer), null, "layer")]
    public void EachRelayKeepsItsNamespaceAndItsFieldsInOrderFilterFirstThenTheSixEvents(Type relay, string? space, string filterFields)
    {
        // Walked from the base down, so a field that moved into a shared base would show up first.
        var names = new List<string>();
        var chain = new List<Type>();
        for (var t = relay; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // Inserting at the front turns the walk from derived to base into a list from base to
            // derived.
            chain.Insert(0, t);
        }

        foreach (var t in chain)
        {
            // Reflection does not return a base type's private fields when asked through a derived
            // type, so each type in the chain is asked for just its own. This also keeps inherited
            // public fields from being listed twice.
            var declared = t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            // The order in which reflection returns fields is not guaranteed. Sorting by metadata
            // token puts them in the order they were declared.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                names.Add(f.Name);
            }
        }

        Assert.Equal(space, relay.Namespace);
        Assert.Equal(
            [.. filterFields.Split(' '), "collisionEnterEvent", "collisionStayEvent", "collisionExitEvent", "triggerEnterEvent", "triggerStayEvent", "triggerExitEvent"],
            names);
    }

    /// <summary>
    /// Collider and body share one object here, unlike the racers, and the body keeps its default
    /// settings so that it can fall onto the floor.
    /// </summary>
    private static Body PhysicsBall(Vector3 position)
    {
        var go = new GameObject("ball");
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        return go.AddComponent<Body>();
    }

    /// <summary>
    /// Returns the relay it was given, so a call can be chained with setting tags or the enabled
    /// flag. The two kinds are wired in separate cases with the same phase names, and a subclass of
    /// the tag relay takes the first case. Any other behaviour comes back without listeners.
    /// </summary>
    private T Listen<T>(T relay)
        where T : Behaviour
    {
        switch (relay)
        {
            case BasicInteractable tagRelay:
                tagRelay.collisionEnterEvent.AddPersistentListener(_ => heard.Add("collision enter"));
                tagRelay.collisionStayEvent.AddPersistentListener(_ => Once("collision stay"));
                tagRelay.collisionExitEvent.AddPersistentListener(_ => heard.Add("collision exit"));
                tagRelay.triggerEnterEvent.AddPersistentListener(_ => heard.Add("trigger enter"));
                tagRelay.triggerStayEvent.AddPersistentListener(_ => Once("trigger stay"));
                tagRelay.triggerExitEvent.AddPersistentListener(_ => heard.Add("trigger exit"));
                break;
            case BasicInteractableLayer layerRelay:
                layerRelay.collisionEnterEvent.AddPersistentListener(_ => heard.Add("collision enter"));
                layerRelay.collisionStayEvent.AddPersistentListener(_ => Once("collision stay"));
                layerRelay.collisionExitEvent.AddPersistentListener(_ => heard.Add("collision exit"));
                layerRelay.triggerEnterEvent.AddPersistentListener(_ => heard.Add("trigger enter"));
                layerRelay.triggerStayEvent.AddPersistentListener(_ => Once("trigger stay"));
                layerRelay.triggerExitEvent.AddPersistentListener(_ => heard.Add("trigger exit"));
                break;
        }

        return relay;
    }

    /// <summary>
    /// Stay phases repeat for as long as a contact lasts, so they are noted only the first time.
    /// Enter and exit go in unfiltered, so that a repeated one shows up in the exact list
    /// comparisons.
    /// </summary>
    private void Once(string phase)
    {
        if (!heard.Contains(phase))
        {
            heard.Add(phase);
        }
    }

    private sealed class HookedRelay : BasicInteractable
    {
        public List<string>? Heard { get; set; }

        /// <summary>
        /// Stands for a subclass's own reaction to an accepted trigger contact. It writes a
        /// different text from the event listener so that the two can be told apart.
        /// </summary>
        protected override void OnTriggeredEnter(Collider collider) => Heard?.Add("hook trigger enter");
    }
}
