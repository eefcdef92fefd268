/*
 * Checks how Tell delivers a message: it looks for a method by name on each component of one
 * object and calls the one that fits the argument. The receivers write what was called into lists,
 * which the tests compare. A message that nothing takes is ignored without an error, and a method
 * that throws is logged while the other components still get their call.
 */
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Scenes;

public class MessageTests
{
    private class SearchResult
    {
        public string TargetName = "feria";
    }

    /// <summary>
    /// Lets a row pass a subclass where the method asks for the base type.
    /// </summary>
    private sealed class CloudSearchResult : SearchResult;

    /// <summary>
    /// Each method logs its own text, so the list shows which overload ran and with what value.
    /// </summary>
    private class Receiver : Component
    {
        public readonly List<string> Calls = [];

        public void TargetCreated(SearchResult result) => Calls.Add("result " + result.TargetName);

        public void Ping() => Calls.Add("ping");

        public void Named(string? name) => Calls.Add("name " + (name ?? "null"));

        public void Counted(int? count) => Calls.Add("count " + (count?.ToString() ?? "null"));

        public void Both() => Calls.Add("both without");

        /// <summary>
        /// Together with the overload above, shows which is chosen: this one for a string or null,
        /// the one without parameters for a value such as 1 that does not fit.
        /// </summary>
        public void Both(string? text) => Calls.Add("both " + (text ?? "null"));

        /// <summary>
        /// Private on purpose: a message reaches it all the same.
        /// </summary>
        private void Hidden() => Calls.Add("hidden");

        public virtual void Overridden() => Calls.Add("base");

        public void Fails() => throw new InvalidOperationException("receiver failed");
    }

    private sealed class SubReceiver : Receiver
    {
        public override void Overridden() => Calls.Add("sub");
    }

    /// <summary>
    /// Shares the names Ping and Fails with Receiver, so one message has two takers.
    /// </summary>
    private sealed class Other : Component
    {
        public readonly List<string> Calls = [];

        public void Ping() => Calls.Add("other ping");

        public void Fails() => Calls.Add("other still called");
    }

    /// <summary>
    /// Each row gives the name, the argument and the expected calls. Null counts as an argument
    /// where a parameter can hold it, so "Named" is called with null, while "Ping", which has no
    /// parameter, is simply called.
    /// </summary>
    public static TheoryData<string, object?, string[]> Cases => new()
    {
        { "Ping", null, ["ping"] },
        // An argument that nothing takes still reaches an operation without parameters.
        { "Ping", "ignored", ["ping"] },
        { "TargetCreated", new SearchResult(), ["result feria"] },
        { "TargetCreated", new CloudSearchResult(), ["result feria"] },
        { "Named", "Feria", ["name Feria"] },
        { "Named", null, ["name null"] },
        { "Counted", 3, ["count 3"] },
        { "Counted", null, ["count null"] },
        // A value of the wrong type is not forced on an operation.
        { "Named", 5, [] },
        { "Both", "x", ["both x"] },
        { "Both", null, ["both null"] },
        { "Both", 1, ["both without"] },
        { "Hidden", null, ["hidden"] },
        { "NoSuchOperation", "x", [] },
        // The engine's own component members are not messages.
        { "Remove", null, [] },
        { "StopRoutines", null, [] },
        { "ToString", null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_calls_the_fitting_operation_by_name(string operation, object? argument, string[] calls)
    {
        using var t = new TestRuntime();
        var target = t.Runtime.CreateScene().Create("ImageTarget");
        var receiver = target.Add<Receiver>();
        target.Tell(operation, argument);
        Assert.Equal(calls, receiver.Calls);
        Assert.Empty(t.Errors);
        // A call to Remove would show only at the end of a frame, so the "Remove" row needs this
        // step before the check.
        t.Host.Step();
        Assert.False(target.IsRemoved);
    }

    [Fact]
    public void Every_component_of_the_object_gets_the_message_and_a_failing_one_stops_no_other()
    {
        using var t = new TestRuntime();
        var target = t.Runtime.CreateScene().Create("ImageTarget");
        var receiver = target.Add<Receiver>();
        var other = target.Add<Other>();
        target.Tell("Ping");
        // The receiver was added first and throws, so the entry from the other component proves
        // that delivery went on.
        target.Tell("Fails");
        Assert.Equal(["ping"], receiver.Calls);
        Assert.Equal(["other ping", "other still called"], other.Calls);
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("System.InvalidOperationException: receiver failed (in Receiver.Fails on 'ImageTarget')", error);
    }

    /// <summary>
    /// The override runs alone, without "base", and a method that is only inherited is still found.
    /// </summary>
    [Fact]
    public void A_subclass_operation_replaces_its_base_class_one()
    {
        using var t = new TestRuntime();
        var target = t.Runtime.CreateScene().Create("t");
        var receiver = target.Add<SubReceiver>();
        target.Tell("Overridden");
        target.Tell("TargetCreated", new CloudSearchResult());
        Assert.Equal(["sub", "result feria"], receiver.Calls);
    }

    /// <summary>
    /// The step completes the removal before any message is sent. The child has a Ping of its own,
    /// so its empty list shows that messages do not travel down the tree.
    /// </summary>
    [Fact]
    public void Messages_reach_components_of_hidden_objects_but_not_children_or_removed_components()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.CreateScene();
        var target = scene.Create("t");
        var receiver = target.Add<Receiver>();
        var child = scene.Create("child", target).Add<Receiver>();
        var gone = target.Add<Other>();
        gone.Remove();
        t.Host.Step();
        target.Hide();
        target.Tell("Ping");
        Assert.Equal(["ping"], receiver.Calls);
        Assert.Empty(child.Calls);
        Assert.Empty(gone.Calls);
    }
}
