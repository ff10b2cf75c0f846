using System.Runtime.CompilerServices;

namespace Benchmarks;

/// <summary>
/// Empty methods called once each at the edges of a measured stretch: each is compiled at its first call, so in the
/// runtime's list of compiled methods (<c>DOTNET_JitStdOutFile</c> with <c>DOTNET_JitDisasmSummary=1</c>) the
/// methods compiled between two of them are those the stretch waited for.
/// </summary>
internal static class JitMarks
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RaceStartFrom()
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RaceStartTo()
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void FirstMidRaceStrokeFrom()
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void FirstMidRaceStrokeTo()
    {
    }
}
