using System.Collections;
using Platform.Core;
using Platform.Events;
using Platform.Publisher;
using Platform.Routines;

/// <summary>
/// Shows a rewarded video on request, if one is available, and tells how it ended: <see cref="OnAdCompleted"/>
/// (the reward) when it was watched to the end, <see cref="OnAdClosed"/> when it was not. Each request is
/// answered at most once, and an answer that finds the requester gone raises nothing, so a reward is paid
/// at most once and never into a level that has been left.
/// </summary>
public class PelwinRewardedAdRequester : Behaviour
{
    public GameEvent OnAdCompleted = new();

    public GameEvent OnAdClosed = new();

    public void RequestRewarded()
    {
        var sdk = PublisherSdk.Current;
        if (!sdk.IsRewardedAvailable())
        {
            return;
        }

        sdk.ShowRewarded(new RewardedRequest(this).Complete, null);
    }

    public void RequestRewardedDelayed(float delay) => StartRoutine(RequestRewardedDelayedInternal(delay));

    private IEnumerator RequestRewardedDelayedInternal(float delay)
    {
        yield return new WaitForSeconds(delay);
        RequestRewarded();
    }

    private void OnRewardedComplete(bool completed)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (completed)
        {
            OnAdCompleted.Invoke();
        }
        else
        {
            OnAdClosed.Invoke();
        }
    }

    // One per request: a service that answers twice is heard once.
    private sealed class RewardedRequest(PelwinRewardedAdRequester owner)
    {
        private bool answered;

        public void Complete(bool completed)
        {
            if (answered)
            {
                return;
            }

            answered = true;
            owner.OnRewardedComplete(completed);
        }
    }
}
