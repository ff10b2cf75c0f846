namespace Platform.Core;

/// <summary>
/// The behaviours that take fixed, frame and late updates, one list each in creation order: a started and
/// enabled behaviour joins the lists its kind has handlers for, and leaves them all when disabled or destroyed.
/// </summary>
internal sealed class UpdateLists
{
    private readonly BehaviourList updateList = new(BehaviourList.Slot.Update);
    private readonly BehaviourList fixedList = new(BehaviourList.Slot.Fixed);
    private readonly BehaviourList lateList = new(BehaviourList.Slot.Late);

    public void RunFixedUpdates() => fixedList.Run<FixedUpdateCall>();

    public void RunUpdates() => updateList.Run<UpdateCall>();

    public void RunLateUpdates() => lateList.Run<LateUpdateCall>();

    public void Join(Behaviour b)
    {
        if (b.kind.HasUpdate)
        {
            updateList.Add(b);
        }

        if (b.kind.HasFixedUpdate)
        {
            fixedList.Add(b);
        }

        if (b.kind.HasLateUpdate)
        {
            lateList.Add(b);
        }
    }

    public void Leave(Behaviour b)
    {
        updateList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
    }

    private readonly struct UpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.Update);

        public static void Call(Behaviour b) => b.Update();
    }

    private readonly struct FixedUpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.FixedUpdate);

        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct LateUpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.LateUpdate);

        public static void Call(Behaviour b) => b.LateUpdate();
    }
}
