/*
 * Pins down how EventManager keeps and calls its handlers: one ordered list per id, walked live
 * while sending. Handlers note their id in _calls, so the asserts read both who was called and in
 * which order. The last tests follow log entries that the bus forwards under id 25.
 */
using GameHall.Engine.Logging;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _fx.Dispose();

    private EventManager Bus => EventManager.Inst;

    /// <summary>
    /// Two delegates are equal when method and target instance match, so separate Target objects
    /// give different handlers for the same method.
    /// </summary>
    private sealed class Target(List<string> calls, string id)
    {
        public void Handle(object?[]? args) => calls.Add(id);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(500, true)]
    [InlineData(501, false)]
    public void Ids_OutsideZeroTo500_AreIgnored(int id, bool reached)
    {
        var t = new Target(_calls, "a");
        Bus.Register(id, t.Handle);
        Bus.Send(id, null);
        Assert.Equal(reached ? 1 : 0, _calls.Count);
        // The second Send must add nothing: the handler is gone and registering null adds none.
        // That is why the count stays at 1 for the ids in range.
        Bus.UnRegister(id, t.Handle);
        Bus.Register(id, null);
        Bus.Send(id, []);
        Assert.Equal(reached ? 1 : 0, _calls.Count);
    }

    [Fact]
    public void EqualHandlers_AreKeptOnce_AndRemovedByAFreshEqualOne()
    {
        var t = new Target(_calls, "a");
        Bus.Register(3, t.Handle);
        // Converting t.Handle creates a new delegate object, so this would be a second entry if
        // the bus compared references. The UnRegister below finds the entry by equality too.
        Bus.Register(3, new EventHandler_mgr(t.Handle));
        Assert.Equal(1, Bus.CountHandlers(3));
        Bus.UnRegister(3, t.Handle);
        Bus.Send(3, null);
        Assert.Empty(_calls);
        // Same method on another target is another handler.
        Bus.Register(3, new Target(_calls, "b").Handle);
        Bus.Register(3, new Target(_calls, "c").Handle);
        Assert.Equal(2, Bus.CountHandlers(3));
    }

    [Fact]
    public void HandlerAddedDuringSend_IsCalledInThatSend()
    {
        var late = new Target(_calls, "late");
        Bus.Register(4, _ =>
        {
            _calls.Add("first");
            Bus.Register(4, late.Handle);
        });
        // The list grows from one to two while it is walked, and the walk sees the new length.
        Bus.Send(4, null);
        Assert.Equal(["first", "late"], _calls);
    }

    /// <summary>
    /// Removal shifts the list under the walk. With self at 0, skipped at 1 and third at 2,
    /// removing self moves skipped to 0, while the walk goes on at 1 and meets third. The next Send
    /// starts afresh and calls both that remain.
    /// </summary>
    [Fact]
    public void HandlerRemovingItselfDuringSend_SkipsTheNextOne()
    {
        EventHandler_mgr? self = null;
        self = _ =>
        {
            _calls.Add("self");
            Bus.UnRegister(5, self);
        };
        Bus.Register(5, self);
        Bus.Register(5, new Target(_calls, "skipped").Handle);
        Bus.Register(5, new Target(_calls, "third").Handle);
        Bus.Send(5, null);
        Assert.Equal(["self", "third"], _calls);
        _calls.Clear();
        Bus.Send(5, null);
        Assert.Equal(["skipped", "third"], _calls);
    }

    /// <summary>
    /// The exception reaches the caller of Send and ends the walk, so one failing handler keeps
    /// those registered after it from running.
    /// </summary>
    [Fact]
    public void ErrorInHandler_LeavesSend_AndLaterHandlersAreNotCalled()
    {
        Bus.Register(6, _ => throw new InvalidOperationException("handler failed"));
        Bus.Register(6, new Target(_calls, "after").Handle);
        Assert.Throws<InvalidOperationException>(() => Bus.Send(6, null));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Clear_EmptiesEveryList()
    {
        Bus.Register(7, new Target(_calls, "a").Handle);
        Bus.Clear();
        Bus.Send(7, null);
        Assert.Empty(_calls);
        Bus.Register(7, new Target(_calls, "b").Handle);
        Bus.Send(7, null);
        Assert.Equal(["b"], _calls);
    }

    /// <summary>
    /// Handlers get the trace, not the message. An error adds a 0 behind it, an exception sends the
    /// trace alone, and a warning is not forwarded.
    /// </summary>
    [Fact]
    public void ErrorAndExceptionLogEntries_AreForwardedAsId25()
    {
        var received = new List<object?[]?>();
        Bus.Register(25, args => received.Add(args));
        Log.Write(LogKind.Error, "bad thing", "trace-e");
        Log.Write(LogKind.Exception, "worse thing", "trace-x");
        Log.Warning("only a warning");
        Assert.Equal(2, received.Count);
        Assert.Equal(["trace-e", 0], received[0]!);
        Assert.Equal(["trace-x"], received[1]!);
    }

    /// <summary>
    /// An error logged while id 25 is being handled is not sent on. Otherwise the handler would
    /// call itself through the log without end.
    /// </summary>
    [Fact]
    public void HandlerOf25ThatLogsAnError_DoesNotRecurse()
    {
        var count = 0;
        Bus.Register(25, _ =>
        {
            count++;
            Log.Error("error while reporting an error");
        });
        Log.Error("first");
        Assert.Equal(1, count);
    }
}
