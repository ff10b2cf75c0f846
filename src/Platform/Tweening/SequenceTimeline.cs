namespace Platform.Tweening;

/// <summary>
/// The timeline of a sequence: shows its children and runs its callbacks as its position moves, and turns
/// or restarts the children at each new round.
/// </summary>
internal static class SequenceTimeline
{
    /// <summary>Shows <paramref name="sequence"/> at <paramref name="position"/> seconds of round <paramref name="loop"/>.</summary>
    public static void Show(TweenCore sequence, int loop, double position)
    {
        double d = sequence.SequenceDuration;
        if (sequence.SequencePosition >= 0 && loop != sequence.SequenceLoop)
        {
            if (sequence.LoopType == LoopType.Yoyo)
            {
                // Finish the round in the direction it was going, then turn.
                double turn = (sequence.SequenceLoop & 1) == 0 ? d : 0;
                ShowChildren(sequence, sequence.SequencePosition, turn);
                sequence.SequencePosition = turn;
            }
            else
            {
                ShowChildren(sequence, sequence.SequencePosition, d);
                for (int i = sequence.Items.Count - 1; i >= 0; i--)
                {
                    ShowChild(sequence.Items[i], 0);
                }

                sequence.SequencePosition = -1;
            }

            if (!sequence.Active)
            {
                return;
            }
        }

        sequence.SequenceLoop = loop;
        ShowChildren(sequence, sequence.SequencePosition, position);
        sequence.SequencePosition = position;
    }

    /// <summary>
    /// Moves the timeline from <paramref name="from"/> to <paramref name="to"/>: children in order when going
    /// forward and in reverse going back, so the last one shown wins; callbacks run when passed going forward.
    /// </summary>
    private static void ShowChildren(TweenCore sequence, double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < sequence.Items.Count; i++)
            {
                var item = sequence.Items[i];
                if (item.Callback is { } callback)
                {
                    if (from < item.At && item.At <= to)
                    {
                        TweenRunner.Invoke(callback, "sequence");
                        if (!sequence.Active)
                        {
                            return;
                        }
                    }
                }
                else
                {
                    ShowChild(item, to);
                }
            }
        }
        else
        {
            for (int i = sequence.Items.Count - 1; i >= 0; i--)
            {
                ShowChild(sequence.Items[i], to);
            }
        }
    }

    private static void ShowChild(SequenceItem item, double sequenceTime)
    {
        var child = item.Child;
        if (child is null || !child.Active)
        {
            return;
        }

        if (child.IsTargetGone)
        {
            // Ends silently like a top-level tween; the sequence goes on without it.
            child.Active = false;
            return;
        }

        double local = sequenceTime - item.At;
        if (local < 0)
        {
            if (!child.Started)
            {
                return;
            }

            local = 0;
        }

        double span = child.Span;
        if (local > span)
        {
            local = span;
        }

        if (child.ShownInParent && local == child.ShownAt)
        {
            return;
        }

        child.ShownInParent = true;
        child.ShownAt = local;
        child.ShowInParent(local);
    }
}
