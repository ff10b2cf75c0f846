namespace Content.Course;

/// <summary>What a course piece holds that acts on a racer beyond its ground.</summary>
public enum PieceFeature
{
    None,
    Coins,
    Booster,
    Bouncer,
    Ice,
    Water,
    Lava,
    TrapBalls,
    Crates,
}
