namespace Calderwynfield.Engine.Tests.Core;

public class StaticEventTests
{
    private static event Action? Changed;

    [Fact]
    public void Raise_uses_a_snapshot_of_the_listeners()
    {
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        void First()
        {
            calls.Add("first");
            Changed -= Second; // detaching during a raise does not affect this raise
            Changed += Late;   // nor does attaching
        }

        Changed = null;
        Changed?.Invoke(); // no listener: nothing happens
        Changed += First;
        Changed += Second;
        Changed?.Invoke();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        Changed?.Invoke();
        Assert.Equal(["first", "late"], calls);
        Changed = null;
    }
}
