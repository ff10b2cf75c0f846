using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Platform.Assets;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Pooling;
using Platform.Publisher;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.Simulation;
using Platform.Splines;
using Platform.Tweening;
using Platform.UI;
using Platform.UserInput;
using Quendral.Sovanth;
using QuendralCore;
using QuendralCore.Core;

namespace Quendral.Draw;

/// <summary>
/// Compiles, while the level loads, the code the stroke that starts the race runs for the first time: the race
/// start itself (state, events, the vehicle's joints freed), the first contacts and joint solving of the physics
/// library, the reveal's tweens and the runtime's collections over the physics' own types; and the first wheel's
/// destruction when the next stroke replaces it. Without it some 300 methods are compiled in the race start's
/// release frame and the next, and the race stutters the moment it first moves. Only the compiler runs, on a
/// thread of its own; no game code does, so a race goes exactly as it would without it.
/// </summary>
public static class RaceStartWarmup
{
    // Whole types: every method each declares, with those of the closures, iterators and nested types it holds.
    internal static readonly Type[] Types =
    [
        typeof(UIPathDrawer),
        typeof(PadPoints),
        typeof(SplineAttacher),
        typeof(GameStarter),
        typeof(DrawSfx),
        typeof(PlayerColliderForceController),
        typeof(GameStateManager),
        typeof(GameStateEvents),
        typeof(GameStateEventsListener),
        typeof(PelwinEventsIntegration),
        typeof(SplineRangeAnimator),
        typeof(RailScaler),
        typeof(RailFrictionRecognizer),
        typeof(WheelForceController),
        typeof(ContactRelay),
        typeof(BasicInteractableLayer),
        typeof(GameEvent),
        typeof(GameEvent<float>),
        typeof(GameEventAsset),
        typeof(ObjectPool),
        typeof(Scene),
        typeof(LocalPublisherSdk),
        typeof(RenderModule),
        typeof(ScreenCapture),
        typeof(RectTransform),
        typeof(ColliderPointer),
        typeof(Spline),
        typeof(SplinePoint),
        typeof(SplineTubeMesh),
        typeof(SplineUser),
        typeof(Tweens),
        typeof(Sequence),
        typeof(TweenRunner),
        typeof(Body),
        typeof(Collision),
        typeof(ContactPoint),
        typeof(PhysicsMaterial),
        typeof(PhysicsWorld),
        typeof(World),
        typeof(RigidBody),
        typeof(Arbiter),
        typeof(ArbiterKey),
        typeof(ContactData),
        typeof(CollisionManifold),
        typeof(ConstraintData),
        typeof(SmallConstraintData),
        typeof(HingeAngle),
        typeof(BallSocket),
        typeof(AngularMotor),
        typeof(MathHelper),
        typeof(Precision),
        typeof(TimeStep),
        typeof(JHandle<ContactData>),
    ];

    // Whole types the engine and the physics library keep to themselves, by their full names.
    internal static readonly string[] HiddenTypeNames =
    [
        "Platform.Events.ListenerArray",
        "Platform.Core.ObjectMessages",
        "Platform.Publisher.PublisherCallLog",
        "Platform.Tweening.SequenceItem",
        "Platform.Tweening.SequenceTimeline",
        "Platform.Tweening.TweenCore",
        "Platform.Simulation.ContactTracker",
        "Platform.Simulation.PhysicsStepper",
        "Jitter2.Collision.IslandHelper",
        "Jitter2.LinearMath.StableMath",
        "Jitter2.Collision.ConvexPolytope",
        "Jitter2.Collision.PlaneFilter",
        "Jitter2.Collision.NarrowPhase",
        "Jitter2.Dynamics.Constraints.AngularConstraintMath",
        "Jitter2.Dynamics.Constraints.ConstraintDispatchTable",
    ];

    // Bases whose subclasses in their assembly are all compiled whole (the tweens' file-local kinds).
    internal static readonly string[] FamilyNames =
    [
        "Platform.Tweening.TweenProperty",
    ];

    private static int done;

    /// <summary>
    /// Starts compiling the race start's methods on a thread of its own, once a process: the level's load goes on
    /// meanwhile, and the compiler is done long before a player can finish the first stroke (a method the race
    /// needs before that is compiled where it is called, as without the warm-up).
    /// </summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref done, 1) == 1)
        {
            return;
        }

        new Thread(CompileOrLog) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Race start warm-up" }.Start();
    }

    // An exception on a thread of its own would end the game; a warm-up that fails costs only the stutter it saves.
    private static void CompileOrLog()
    {
        try
        {
            Compile();
        }
        catch (Exception e) when (e is TypeLoadException or ArgumentException or MissingMemberException or BadImageFormatException or InvalidOperationException)
        {
            Log.Error($"The race start's warm-up stopped ({e.GetType().Name}), so the race's first frames compile the rest.");
        }
    }

    /// <summary>Compiles the race start's methods on the calling thread.</summary>
    internal static void Compile()
    {
        foreach (var type in Types)
        {
            PrepareWhole(type);
        }

        foreach (string name in HiddenTypeNames)
        {
            if (Hidden(name) is { } type)
            {
                PrepareWhole(type);
            }
        }

        foreach (var (type, methods) in Named())
        {
            PrepareNamed(type, methods);
        }

        foreach (string name in FamilyNames)
        {
            PrepareFamily(name);
        }

        foreach (var (type, name, arguments) in GenericMethods())
        {
            PrepareGeneric(type, name, arguments);
        }
    }

    /// <summary>
    /// Generic methods of the race start, with the type arguments they run on (any class stands for all classes);
    /// a type that is no longer there comes back null.
    /// </summary>
    internal static (Type? Type, string Name, Type?[] Arguments)[] GenericMethods()
    {
        Type? messages = Hidden("Platform.Core.ObjectMessages");
        Type[] shapes = [typeof(RigidBodyShape), typeof(RigidBodyShape)];
        return
        [
            (typeof(Component), nameof(Component.GetComponentInParent), [typeof(Behaviour)]),
            (typeof(GameObject), nameof(GameObject.GetComponentInParent), [typeof(Behaviour)]),
            (Hidden("Platform.Events.ListenerArray"), "Remove", [typeof(Action)]),
            (messages, "Send", [Nested(typeof(ColliderPointer), "PointerMessage")]),
            (messages, "Send", [Nested(Hidden("Platform.Simulation.ContactTracker"), "CollisionMessage")]),
            (typeof(Spline), "Give", [typeof(SplinePoint)]),
            (typeof(Spline), "Give", [typeof(SplineSample)]),
            (typeof(Mesh), "Swap", [typeof(Vector3)]),
            (typeof(Mesh), "Swap", [typeof(Vector2)]),
            (typeof(Mesh), "Swap", [typeof(int)]),
            (typeof(CollisionManifold), "BuildManifold", shapes),
            (Nested(Hidden("Jitter2.Collision.NarrowPhase"), "MprEpaSolver"), "TryFaceContact", shapes),
            (typeof(System.Runtime.InteropServices.CollectionsMarshal), "SetCount", [typeof(Vector2)]),
            (typeof(System.Runtime.InteropServices.MemoryMarshal), "CreateSpan", [typeof(JVector)]),
        ];
    }

    /// <summary>
    /// Types of which the race start calls a few methods among many, each with the names it calls: the physics
    /// library's vectors and matrices and buffers, and the runtime's collections over the library's value types.
    /// A type that is no longer there comes back null.
    /// </summary>
    internal static (Type? Type, string[] Methods)[] Named()
    {
        var physics = typeof(World).Assembly;
        var core = typeof(List<>).Assembly;
        Type? contactEntry = physics.GetType("Jitter2.World+ContactEntry");
        Type? constraintEntry = physics.GetType("Jitter2.World+ConstraintEntry");
        Type? smallEntry = physics.GetType("Jitter2.World+SmallConstraintEntry");
        Type? islandRange = physics.GetType("Jitter2.World+IslandRange");
        Type? sorter = core.GetType("System.Collections.Generic.ArraySortHelper`1");
        string[] sorting = ["Sort", "IntrospectiveSort", "IntroSort", "InsertionSort", "SwapIfGreater", "HeapSort", "DownHeap", "PickPivotAndPartition"];
        string[] growing = ["Add", "AddWithResize", "Grow", "GetNewCapacity", "set_Capacity", "get_Item", "Clear"];
        return
        [
            (typeof(JVector), ["Multiply", "TransposedTransform"]),
            (typeof(JQuaternion), ["get_Vector"]),
            (typeof(JMatrix), [".ctor", "Add", "CreateCrossProduct", "Inverse", "IsFinite", "Multiply", "Transpose", "TryInverseUnscaled", "op_Addition", "op_Multiply"]),
            (typeof(JSymmetricMatrix), ["CreateScale", "ToMatrix"]),
            (typeof(PartitionedBuffer<ContactData>), ["Allocate", "GetHandle", "GetHandleSlot", "set_Count", "MoveToActive"]),
            (typeof(PartitionedBuffer<ConstraintData>), ["GetHandle", "MoveToActive"]),
            (typeof(PartitionedBuffer<SmallConstraintData>), ["GetHandle", "MoveToActive"]),
            (typeof(List<Vector2>), ["get_Capacity", "GetEnumerator"]),
            (typeof(List<Vector2>.Enumerator), [".ctor", "MoveNext", "get_Current", "Dispose"]),
            (typeof(Span<Vector2>), ["Slice"]),
            (Closed(typeof(List<>), Hidden("Platform.Tweening.SequenceItem")), ["Add", "get_Item"]),
            (typeof(Tween?), ["GetValueOrDefault"]),
            (typeof(Dictionary<ArbiterKey, Arbiter>), ["TryGetValue", "FindValue", "GetBucket", "Add", "TryInsert", "Remove"]),
            (typeof(EqualityComparer<ArbiterKey>), ["get_Default", ".cctor", ".ctor"]),
            (typeof(Span<JVector>), [".ctor", "op_Implicit"]),
            (Closed(core.GetType("System.Collections.Generic.GenericEqualityComparer`1"), typeof(ArbiterKey)), [".ctor", "GetHashCode", "Equals"]),
            (Closed(physics.GetType("Jitter2.DataStructures.ShardedDictionary`2"), typeof(ArbiterKey), typeof(Arbiter)), ["TryGetValue", "GetShardIndex", "Add", "Remove"]),
            (Closed(physics.GetType("Jitter2.DataStructures.SlimBag`1"), typeof(JHandle<ContactData>)), ["Add", "ConcurrentAdd"]),
            (Closed(physics.GetType("Jitter2.DataStructures.SlimBag`1"), typeof(object)), ["Add"]),
            (typeof(GameObject), ["get_Scene", "get_BeingDestroyed"]),
            (typeof(Transform), ["RemoveChildRaw"]),
            (typeof(Renderer), ["OnDestroy"]),
            (typeof(MeshFilter), ["get_SharedMesh"]),
            (typeof(Mesh), ["GiveBuffers"]),
            (typeof(AddressableAssets), ["OnComponentDestroyed"]),
            (typeof(ReadOnlySpan<JVector>), [".ctor"]),
            (Closed(typeof(List<>), contactEntry), growing),
            (Closed(typeof(List<>), constraintEntry), growing),
            (Closed(typeof(List<>), smallEntry), growing),
            (Closed(typeof(List<>), islandRange), growing),
            (Closed(typeof(Span<>), contactEntry), [".ctor", "Slice"]),
            (Closed(typeof(Span<>), constraintEntry), [".ctor", "Slice"]),
            (Closed(typeof(Span<>), smallEntry), [".ctor", "Slice"]),
            (Closed(sorter, contactEntry), sorting),
            (Closed(sorter, constraintEntry), sorting),
            (Closed(sorter, smallEntry), sorting),
        ];
    }

    /// <summary>A type of the engine or of the physics library by its full name; null if it is not there.</summary>
    internal static Type? Hidden(string name) => typeof(Body).Assembly.GetType(name) ?? typeof(World).Assembly.GetType(name);

    private static Type? Nested(Type? type, string name) => type?.GetNestedType(name, BindingFlags.NonPublic | BindingFlags.Public);

    private static Type? Closed(Type? definition, Type? argument) =>
        definition is null || argument is null ? null : definition.MakeGenericType(argument);

    private static Type? Closed(Type? definition, Type first, Type second) => definition?.MakeGenericType(first, second);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void PrepareWhole(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            // A library's generic type over its own classes: the shared code all of them run.
            var arguments = new Type[type.GetGenericArguments().Length];
            Array.Fill(arguments, typeof(object));
            if (!TryClose(type, arguments, out type))
            {
                return;
            }
        }

        foreach (var method in type.GetMethods(Declared))
        {
            Prepare(type, method);
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            Prepare(type, constructor);
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            PrepareWhole(nested);
        }
    }

    private static bool TryClose(Type definition, Type[] arguments, out Type closed)
    {
        try
        {
            closed = definition.MakeGenericType(arguments);
            return true;
        }
        catch (ArgumentException)
        {
            // A constraint object does not meet: that code is not what the race runs.
            closed = definition;
            return false;
        }
    }

    private static void PrepareNamed(Type? type, string[] names)
    {
        if (type is null)
        {
            return;
        }

        foreach (var method in type.GetMethods(Declared))
        {
            if (Array.IndexOf(names, method.Name) >= 0)
            {
                Prepare(type, method);
            }
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            if (Array.IndexOf(names, constructor.Name) >= 0)
            {
                Prepare(type, constructor);
            }
        }
    }

    private static void PrepareFamily(string baseName)
    {
        foreach (var assembly in new[] { typeof(Tweens).Assembly })
        {
            if (assembly.GetType(baseName) is not { } root)
            {
                continue;
            }

            foreach (var type in assembly.GetTypes())
            {
                if (type != root && root.IsAssignableFrom(type) && !type.ContainsGenericParameters)
                {
                    PrepareWhole(type);
                }
            }
        }
    }

    private static void PrepareGeneric(Type? type, string name, Type?[] given)
    {
        if (type is null)
        {
            return;
        }

        var arguments = new Type[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            if (given[i] is not { } argument)
            {
                return;
            }

            arguments[i] = argument;
        }

        foreach (var method in type.GetMethods(Declared))
        {
            if (method.Name == name && method.IsGenericMethodDefinition && method.GetGenericArguments().Length == arguments.Length)
            {
                MethodInfo closed;
                try
                {
                    closed = method.MakeGenericMethod(arguments);
                }
                catch (ArgumentException)
                {
                    continue;
                }

                RuntimeHelpers.PrepareMethod(closed.MethodHandle, Handles(type));
            }
        }
    }

    private static void Prepare(Type type, MethodBase method)
    {
        // Only methods with a body in IL are the compiler's to build. The runtime quietly leaves out a sealed
        // implementation of an interface (a pointer handler, an iterator's MoveNext): those few still compile
        // where they are first called.
        if (method.ContainsGenericParameters || method.IsAbstract || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }

        RuntimeHelpers.PrepareMethod(method.MethodHandle, Handles(type));
    }

    private static RuntimeTypeHandle[]? Handles(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var arguments = type.GetGenericArguments();
        var handles = new RuntimeTypeHandle[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            handles[i] = arguments[i].TypeHandle;
        }

        return handles;
    }
}
