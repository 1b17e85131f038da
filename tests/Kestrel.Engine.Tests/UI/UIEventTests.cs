/*
 * Pins down how UIEvent and UIEvent<T> treat their listener lists: call order, edits made while
 * invoking, and duplicate registrations.
 */
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_invoke_apply_from_the_next_one()
    {
        var e = new UIEvent();
        var log = new List<string>();
        // Declared before First because First captures it; it is assigned before the first Invoke.
        Action? second = null;
        void First()
        {
            log.Add("first");
            e.RemoveListener(second!);
            e.AddListener(() => log.Add("late"));
        }

        second = () => log.Add("second");
        e.AddListener(First);
        e.AddListener(second);

        e.Invoke();
        // "second" still runs although First had just removed it, and "late" waits for the next
        // Invoke.
        Assert.Equal(["first", "second"], log);

        log.Clear();
        e.RemoveListener(First);
        e.Invoke();
        Assert.Equal(["late"], log);

        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Value_event_passes_its_value_and_removes_one_registration_at_a_time()
    {
        var e = new UIEvent<string>();
        var seen = new List<string>();
        Action<string> add = seen.Add;
        e.AddListener(add);
        e.AddListener(add);

        e.Invoke("a");
        // Removes one of the two registrations, so "b" arrives once.
        e.RemoveListener(add);
        e.Invoke("b");

        Assert.Equal(["a", "a", "b"], seen);
    }
}
