namespace Platform.Core;

/// <summary>
/// Sends a notification to the active, enabled behaviours of one object, in component order. A handler that
/// throws gets one error line and the others still hear it; a handler that destroys the object ends the round.
/// Messages are structs, so sending allocates nothing.
/// </summary>
internal static class ObjectMessages
{
    public static void Send<TMessage>(GameObject? target, TMessage message)
        where TMessage : struct, IObjectMessage
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }

            try
            {
                message.Deliver(b);
            }
            catch (Exception e)
            {
                Engine.LogException(e, b, message.Name);
            }

            if (target.IsDestroyed)
            {
                return;
            }
        }
    }
}
