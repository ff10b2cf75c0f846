using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.SharedVariables;

namespace Content.Course;

/// <summary>
/// Keeps a piece's environment variants in step with the shared current-environment text: a piece that started
/// before its level scene published the environment switches as soon as the name arrives.
/// </summary>
public sealed class EnvironmentFollower : Behaviour
{
    public StringVariable? environment;

    public PlatformBallSetup? setup;

    private Followers? joined;

    protected override void OnEnable()
    {
        joined = environment is null ? null : Followers.Of(environment);
        joined?.Join(this);
        Follow();
    }

    protected override void OnDisable()
    {
        joined?.Leave(this);
        joined = null;
    }

    private void Follow()
    {
        if (Exists(setup))
        {
            setup!.UpdateActiveBall();
        }
    }

    // A long course has hundreds of followers of one variable. Each listening on its own would copy the event's
    // listener array whenever a piece is made or cleared away; they share one listener instead, and are called
    // in the order they began to follow, as the event would call them.
    private sealed class Followers
    {
        private static readonly ConditionalWeakTable<StringVariable, Followers> ByVariable = [];

        private readonly StringVariable variable;
        // Room from the start for the pieces a course shows at once, so a piece shown mid-race as the racers come
        // near joins without growing the list.
        private readonly List<EnvironmentFollower> members = new(256);
        private readonly Action<string> changed;
        private EnvironmentFollower[] calling = [];
        private bool callingStale;

        private Followers(StringVariable variable)
        {
            this.variable = variable;
            changed = OnChanged;
        }

        public static Followers Of(StringVariable variable) => ByVariable.GetValue(variable, static v => new Followers(v));

        public void Join(EnvironmentFollower follower)
        {
            if (members.Count == 0)
            {
                variable.ValueChanged.AddListener(changed);
            }

            members.Add(follower);
            callingStale = true;
        }

        public void Leave(EnvironmentFollower follower)
        {
            if (!members.Remove(follower))
            {
                return;
            }

            callingStale = true;
            if (members.Count == 0)
            {
                variable.ValueChanged.RemoveListener(changed);
            }
        }

        private void OnChanged(string name)
        {
            // Those who join or leave meanwhile change the next call, not this one, as with the event's own listeners.
            if (callingStale)
            {
                calling = [.. members];
                callingStale = false;
            }

            foreach (var follower in calling)
            {
                follower.Follow();
            }
        }
    }
}
