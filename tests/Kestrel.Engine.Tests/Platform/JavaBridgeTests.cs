/*
 * Checks how method calls and static field reads made through AndroidJavaClass reach the handlers
 * registered with JavaBridge, which of them are recorded, and when a warning is counted. The
 * handler table, the call record and the Debug counts are static, so the constructor sets them up
 * afresh and Dispose clears up after each test; xUnit makes a new instance per test. PlayerClass
 * answers two methods and one field, while MethodsOnly leaves static fields to the interface's
 * default.
 */
namespace Kestrel.Engine.Tests.Platform;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "com.example.Player";

    public JavaBridgeTests()
    {
        JavaBridge.Register(ClassName, new PlayerClass());
        JavaBridge.ClearCalls();
        Debug.ResetCounts();
    }

    public void Dispose()
    {
        JavaBridge.Unregister(ClassName);
        JavaBridge.ClearCalls();
    }

    private sealed class PlayerClass : IJavaClassHandler
    {
        /// <summary>
        /// Created once per handler, so repeated field reads can be compared by reference.
        /// </summary>
        public AndroidJavaObject Activity { get; } = new("android.app.Activity");

        public bool TryInvoke(string methodName, object?[] args, out object? result)
        {
            // The answer is a boxed long, though the test asks for an int, so CallStatic<int> must
            // convert the number; a plain unboxing to int would throw.
            result = methodName == "level" ? 7L : null;
            return methodName is "level" or "pause";
        }

        public bool TryGetStatic(string fieldName, out object? value)
        {
            // The value is filled in even for an unknown name, so a null read of "other" shows
            // that the returned bool decides.
            value = Activity;
            return fieldName == "currentActivity";
        }
    }

    // a handler that knows no fields: the interface's own answer
    private sealed class MethodsOnly : IJavaClassHandler
    {
        public bool TryInvoke(string methodName, object?[] args, out object? result)
        {
            result = null;
            return true;
        }
    }

    [Fact]
    public void Every_call_is_recorded_with_its_exact_arguments_whether_answered_or_not()
    {
        var player = new AndroidJavaClass(ClassName);
        long[] pattern = [10, 30, 0, 0];

        Assert.Equal(7, player.CallStatic<int>("level"));
        player.CallStatic("pause", pattern, -1);
        player.Call("missing");
        new AndroidJavaClass("com.example.Absent").CallStatic("anything", "x");

        var calls = JavaBridge.Calls;
        Assert.Equal(
            [(ClassName, "level"), (ClassName, "pause"), (ClassName, "missing"), ("com.example.Absent", "anything")],
            calls.Select(c => (c.ClassName, c.MethodName)));
        Assert.Empty(calls[0].Args);
        // The record holds the caller's own array, not a copy, and a long[] stays one argument
        // rather than being spread out.
        Assert.Same(pattern, calls[1].Args[0]);
        Assert.Equal(-1, calls[1].Args[1]);
        Assert.Equal(["x"], calls[3].Args);
        // One warning is for "missing", which the handler refuses, and one for the class without a
        // handler; "pause" is answered with null and adds none.
        Assert.Equal(2, Debug.WarningCount);

        JavaBridge.ClearCalls();
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void Only_the_latest_calls_are_kept()
    {
        var player = new AndroidJavaClass(ClassName);
        for (int i = 0; i < JavaBridge.RecordedCallLimit + 5; i++)
        {
            player.CallStatic("pause", i);
        }

        var calls = JavaBridge.Calls;
        Assert.Equal(JavaBridge.RecordedCallLimit, calls.Count);
        // Five calls too many push out the arguments 0 to 4, so the oldest one kept carries 5.
        Assert.Equal(5, calls[0].Args[0]);
        Assert.Equal(JavaBridge.RecordedCallLimit + 4, calls[^1].Args[0]);
    }

    [Fact]
    public void Static_fields_come_from_the_handler_and_an_unknown_field_warns_and_reads_as_nothing()
    {
        JavaBridge.Register("com.example.Methods", new MethodsOnly());
        try
        {
            var activity = new AndroidJavaClass(ClassName).GetStatic<AndroidJavaObject>("currentActivity");
            Assert.Equal("android.app.Activity", activity?.ClassName);
            Assert.Same(activity, new AndroidJavaClass(ClassName).GetStatic<AndroidJavaObject>("currentActivity"));

            // Three ways to get no answer, each adding one warning: the handler refuses the name,
            // the handler has no field lookup of its own, or no handler is registered.
            Assert.Null(new AndroidJavaClass(ClassName).GetStatic<AndroidJavaObject>("other"));
            Assert.Null(new AndroidJavaClass("com.example.Methods").GetStatic<string>("name"));
            Assert.Null(new AndroidJavaClass("com.example.Absent").GetStatic<string>("name"));
            Assert.Equal(3, Debug.WarningCount);
            Assert.Empty(JavaBridge.Calls);
        }
        finally
        {
            // Dispose unregisters only ClassName, so this handler must be removed here, even after
            // a failed assertion, or it would stay in the static table for later tests.
            JavaBridge.Unregister("com.example.Methods");
        }
    }
}
