namespace Content;

/// <summary>The tags of the two racers' vehicles, which the finish, the gates, the hazards and the cameras test for.</summary>
public static class ContentTags
{
    public const string Player = "Player";

    public const string Enemy = "Enemy";
}
