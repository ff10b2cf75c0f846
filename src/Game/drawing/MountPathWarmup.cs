using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Pooling;
using Platform.Splines;
using Quendral.Sovanth;

namespace Quendral.Draw;

/// <summary>
/// Compiles the code that turns a stroke into a mounted wheel before the first stroke, while the level loads: the
/// methods of that path marked for full optimisation would otherwise be compiled in the frame of the player's
/// first stroke. Only the compiler runs; no game code does, so a race goes exactly as it would without it.
/// </summary>
public static class MountPathWarmup
{
    // Every type of the path with a method marked for full optimisation.
    internal static readonly Type[] Types =
    [
        typeof(UIPathDrawer),
        typeof(SplineDrawerFromUI),
        typeof(SplineAttacher),
        typeof(HelperUtil),
        typeof(PathColliderCreator),
        typeof(PathCollidersData),
        typeof(PlayerColliderForceController),
        typeof(Spline),
        typeof(SplineTubeMesh),
        typeof(ObjectPool),
    ];

    private static int done;

    /// <summary>Compiles the marked methods of the mount path, once a process.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref done, 1) == 1)
        {
            return;
        }

        foreach (var type in Types)
        {
            Prepare(type);
        }
    }

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !method.ContainsGenericParameters)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }
}
