/*
 * Schedule appends entries to one list, and RunDue walks it to run those whose time has come.
 * Cancel only marks entries, so indices stay valid when an action cancels calls during that walk;
 * finished entries are removed together after it.
 */
namespace Kestrelgate.Engine;

/// <summary>Delayed calls ("after 2 s, call X") on scaled game time, cancelled with their owner.</summary>
internal sealed class InvokeScheduler
{
    struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double DueAt;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    readonly Runtime rt;
    readonly List<Entry> entries = new(64);

    // Made with the scheduler: a cached lambda would be made at the first call that ends.
    readonly Predicate<Entry> finished;

    public InvokeScheduler(Runtime rt)
    {
        this.rt = rt;
        finished = IsFinished;
    }

    static bool IsFinished(Entry e) => e.Cancelled || e.Owner.destroyed;

    public int Count => entries.Count;

    public void Schedule(Behaviour owner, Action action, float delay, float repeat)
    {
        if (owner.destroyed) return;
        entries.Add(new Entry { Owner = owner, Action = action, DueAt = rt.Time.TimeD + MathF.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, Action? action)
    {
        // Entry is a struct, so the mark is set through a span to reach the stored item, not a
        // copy.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Owner, owner) && (action == null || span[i].Action.Equals(action)))
                span[i].Cancelled = true;
    }

    public bool IsScheduled(Behaviour owner, Action action)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Action.Equals(action)) return true;
        return false;
    }

    public void RunDue()
    {
        if (entries.Count == 0) return;
        double now = rt.Time.TimeD;
        // Fixed before the loop, so calls an action schedules wait for the next pass, even with
        // zero delay.
        int n = entries.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.destroyed) { any = true; continue; }
            if (now < e.DueAt - 1e-9) continue;
            try { e.Action(); }
            catch (Exception ex) { rt.ReportException(e.Owner, "delayed call", ex); }
            // Read again because the action may have cancelled this entry, which the copy in e
            // would not show.
            var cur = entries[i];
            // Counts from the due time, not from now, so late frames add no drift: due 1.0, repeat
            // 0.5, run at 1.2 gives 1.5.
            if (cur.Repeat > 0f && !cur.Cancelled) { cur.DueAt += cur.Repeat; entries[i] = cur; }
            else { cur.Cancelled = true; entries[i] = cur; any = true; }
        }
        if (any) entries.RemoveAll(finished);
    }

    public void Clear() => entries.Clear();
}
