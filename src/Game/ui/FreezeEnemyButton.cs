using Platform.Core;
using Platform.SharedVariables;

/// <summary>Shows the freeze button once the opponent leads the player by more than <see cref="maxDistanceToPlayer"/>, and leaves it shown.</summary>
public class FreezeEnemyButton : Behaviour
{
    public Vector3Reference playerPos = new();
    public Vector3Reference enemyPos = new();
    public GameObject? buttonPivot;
    public float maxDistanceToPlayer = 15f;

    protected override void Update() => HandleButtonActivation();

    private void HandleButtonActivation()
    {
        if (buttonPivot is not null && IsPlayerAtMaximumDistance() && !buttonPivot.ActiveInHierarchy)
        {
            buttonPivot.SetActive(true);
        }
    }

    private bool IsPlayerAtMaximumDistance() => enemyPos.Value.Z - playerPos.Value.Z > maxDistanceToPlayer;
}
