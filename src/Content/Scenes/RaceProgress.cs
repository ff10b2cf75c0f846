using Platform.SharedVariables;

namespace Content.Scenes;

/// <summary>The shared values in which the racers publish how the race stands: both progress ratios and both positions.</summary>
public sealed record RaceProgress(FloatVariable PlayerRatio, FloatVariable EnemyRatio, Vector3Variable PlayerPosition, Vector3Variable EnemyPosition);
