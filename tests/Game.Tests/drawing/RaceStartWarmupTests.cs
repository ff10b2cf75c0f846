using System.Reflection;
using Jitter2;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class RaceStartWarmupTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void EveryTypeAndMethodTheWarmupNamesIsStillThere()
    {
        // A name that no longer resolves is skipped quietly in the game, and its method is compiled in the frame
        // the race starts again: a rename in the engine or an upgrade of the physics library must fail here.
        var missed = new List<string>();
        foreach (string name in RaceStartWarmup.HiddenTypeNames)
        {
            if (RaceStartWarmup.Hidden(name) is null)
            {
                missed.Add(name);
            }
        }

        foreach (string name in RaceStartWarmup.FamilyNames)
        {
            if (RaceStartWarmup.Hidden(name) is not { } root || !root.Assembly.GetTypes().Any(t => t != root && root.IsAssignableFrom(t)))
            {
                missed.Add($"subclasses of {name}");
            }
        }

        int entry = 0;
        foreach (var (type, methods) in RaceStartWarmup.Named())
        {
            entry++;
            if (type is null)
            {
                missed.Add($"named entry {entry}");
                continue;
            }

            var declared = type.GetMethods(Declared).Select(m => m.Name).Concat(type.GetConstructors(Declared).Select(c => c.Name)).ToHashSet();
            missed.AddRange(methods.Where(m => !declared.Contains(m)).Select(m => $"{type}.{m}"));
        }

        foreach (var (type, name, arguments) in RaceStartWarmup.GenericMethods())
        {
            var method = type?.GetMethods(Declared).FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == arguments.Length);
            if (method is null || arguments.Any(a => a is null))
            {
                missed.Add($"{type}.{name}<{arguments.Length}>");
                continue;
            }

            // Arguments that break a constraint would be skipped too.
            method.MakeGenericMethod(arguments!);
        }

        Assert.Empty(missed);
    }

    [Fact]
    public void TheWarmupCompilesWithoutMakingAShapeOrRunningTheRace()
    {
        // The physics library numbers its shapes from one counter and orders contacts by those numbers: a warm-up
        // that made a shape, or ran any of the code it compiles, would move it and change every race after.
        var counter = typeof(World).GetField("_idCounter", BindingFlags.NonPublic | BindingFlags.Static)!;
        object? before = counter.GetValue(null);

        RaceStartWarmup.Compile();

        Assert.Equal(before, counter.GetValue(null));
    }
}
