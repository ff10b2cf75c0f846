using Platform.Core;
using Platform.SharedVariables;

/// <summary>One variant of a prop and the environment it is made for.</summary>
public struct BallEnvMatchData
{
    public BallEnvMatchData(GameObject ball, StringReference env)
    {
        this.ball = ball;
        this.env = env;
    }

    public GameObject? ball;

    public StringReference? env;

    public readonly void ToggleBall(bool active)
    {
        if (EngineObject.Exists(ball))
        {
            ball!.SetActive(active);
        }
    }
}
