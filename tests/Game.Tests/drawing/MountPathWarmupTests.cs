/*
 * Searches the assemblies of MountPathWarmup and Spline by reflection for methods flagged
 * AggressiveOptimization, and demands that their declaring types are listed in
 * MountPathWarmup.Types.
 */
using System.Reflection;
using Platform.Splines;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class MountPathWarmupTests
{
    [Fact]
    public void EveryMethodMarkedForFullOptimisationIsCompiledByTheWarmup()
    {
        // DeclaredOnly charges a method to the type that declares it, so a subclass is not
        // reported for what it inherits.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var missed = new List<string>();
        int marked = 0;
        foreach (var assembly in new[] { typeof(MountPathWarmup).Assembly, typeof(Spline).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(all))
                {
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0)
                    {
                        continue;
                    }

                    marked++;
                    // The list is checked by type: one entry covers the marked methods that type
                    // declares.
                    if (!MountPathWarmup.Types.Contains(type))
                    {
                        missed.Add($"{type.FullName}.{method.Name}");
                    }
                }
            }
        }

        // A marked method the warmup leaves out is compiled, fully, in the frame of the first stroke.
        Assert.Empty(missed);
        // Without a single marked method the search would pass while proving nothing.
        Assert.True(marked > 0);
    }
}
