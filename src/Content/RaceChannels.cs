using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.SharedVariables;
using Quendral.Economics;
using Quendral.Sounds;
using Quendral.Vibrations;

namespace Content;

/// <summary>
/// The run's shared channels of the race display and the player's settings: the coin balance, the sound and
/// haptics switches, the coins collected in the level, the coin-pickup position event and the finish point.
/// A new engine (a new run) gets its own set.
/// </summary>
public sealed class RaceChannels
{
    private static readonly ConditionalWeakTable<Engine, RaceChannels> Runs = [];

    private RaceChannels()
    {
    }

    public CoinSystem CoinSystem { get; } = new();

    public SoundSystem SoundSystem { get; } = new();

    public HapticSystem HapticSystem { get; } = new();

    /// <summary>Coins collected in the level being played; the coin counter starts it at 0.</summary>
    public IntVariable CollectedCoins { get; } = new() { Name = "CollectedCoins" };

    /// <summary>Raised with a coin's world position when the player's vehicle collects it.</summary>
    public Vector3EventAsset CoinIncreasePosEvent { get; } = new() { Name = "CoinIncreasePosEvent" };

    /// <summary>The finish line's world position, published by the line itself every frame; the progress ratios read its z.</summary>
    public Vector3Variable FinishPoint { get; } = new() { Name = "FinishPoint" };

    public static RaceChannels For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Runs.GetValue(engine, static _ => new RaceChannels());
    }
}
