/*
 * Checks the table that gives a drive action two keys and one pad input: reassigning, clearing,
 * storing, loading, and waiting for the next key pressed. Each test calls Start for a fresh
 * headless host and works on the bindings that come back with it. Tests about storage hand one
 * MemoryPreferenceStore to several Start calls, so a later engine reads what an earlier one saved.
 * Everything flattens the table so that its contents can be compared before and after a change.
 * Many expected values are the default keys and pad inputs, so changing a default means changing
 * these tests too.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public class InputBindingsTests
{
    /// <summary>
    /// The scene is empty because the bindings are a system of the engine and need no objects. The
    /// host is returned as well, for tests that read its log or feed it input.
    /// </summary>
    private static (HeadlessHost Host, InputBindings Bindings) Start(IPreferenceStore? store = null)
    {
        var host = new HeadlessHost(store);
        host.StartScene(_ => { });
        return (host, host.Engine.GetSystem<InputBindings>());
    }

    /// <summary>Every key and pad input of the table, as a sorted list: what a change must never lose.</summary>
    private static List<string> Everything(InputBindings b) =>
        InputBindings.Defaults.SelectMany(d =>
        {
            // The prefixes keep a key and a pad input of the same name apart: key X gives "kX",
            // pad X gives "pX". Empty slots are dropped and the list is sorted, so a swap between
            // two actions leaves it equal. Duplicates stay in, so losing one copy of a shared
            // input shows up too.
            var x = b.Get(d.Action);
            return new[] { "k" + x.Key1, "k" + x.Key2, "p" + x.Pad };
        }).Where(s => s is not ("kNone" or "pNone")).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// In the first row the accelerator takes H from the horn and gives up W, so the horn ends with
    /// W. In the second the horn takes Up, the accelerator's second key, and the accelerator gets H
    /// while keeping W. The checks accept either key slot, since the swapped key may sit in the
    /// first or the second.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Accelerate, BindingSlot.Key1, Key.H, DriveAction.Horn, Key.W)]
    [InlineData(DriveAction.Horn, BindingSlot.Key1, Key.Up, DriveAction.Accelerate, Key.H)]
    [InlineData(DriveAction.Pause, BindingSlot.Key1, Key.X, DriveAction.Hazard, Key.P)]
    public void AKeyOfAnotherAction_IsSwapped_AndNothingIsLost(DriveAction action, BindingSlot slot, Key key, DriveAction other, Key otherGets)
    {
        var (_, b) = Start();
        var before = Everything(b);
        var r = b.Assign(action, slot, key);
        Assert.Equal(BindOutcome.Swapped, r.Outcome);
        Assert.Equal(other, r.Other);
        Assert.Contains(otherGets, new[] { b.Get(other).Key1, b.Get(other).Key2 });
        Assert.Contains(key, new[] { b.Get(action).Key1, b.Get(action).Key2 });
        Assert.Equal(before, Everything(b));
    }

    /// <summary>
    /// The horn's second slot is empty, so there is nothing to hand to the headlights in return for
    /// L. The result must still name the action that holds the key, in Other and in the message, so
    /// that the player can be told why.
    /// </summary>
    [Fact]
    public void TakingAKey_WithNoneToGiveBack_IsRefused_AndChangesNothing()
    {
        var (_, b) = Start();
        var before = Everything(b);
        var r = b.Assign(DriveAction.Horn, BindingSlot.Key2, Key.L);
        Assert.Equal(BindOutcome.Refused, r.Outcome);
        Assert.Equal(DriveAction.Headlights, r.Other);
        Assert.Contains("HEADLIGHTS", r.Message, StringComparison.Ordinal);
        Assert.Equal(before, Everything(b));
    }

    /// <summary>
    /// A refusal must leave the old key in place, hence the look at the horn's H afterwards. Escape
    /// also cancels a wait for a key, as the last test shows.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F3)]
    [InlineData(Key.F11)]
    public void TheGamesOwnKeys_AreRefused(Key key)
    {
        var (_, b) = Start();
        Assert.Equal(BindOutcome.Refused, b.Assign(DriveAction.Horn, BindingSlot.Key1, key).Outcome);
        Assert.Equal(Key.H, b.Get(DriveAction.Horn).Key1);
    }

    /// <summary>
    /// The horn's default pad input is Y, which goes to the left indicator in exchange for the
    /// bumper. The hazard lights have no pad input to offer, so their request for the same bumper
    /// is refused. Starting the engine is the exception: it gets the right trigger with outcome
    /// Set, not Swapped, and the accelerator keeps it too.
    /// </summary>
    [Fact]
    public void PadInputs_SwapAndRefuse_AsKeysDo_AndStartingTheEngineMayShareOne()
    {
        var (_, b) = Start();
        Assert.Equal(BindOutcome.Swapped, b.Assign(DriveAction.Horn, PadInput.LeftBumper).Outcome);
        Assert.Equal(PadInput.Y, b.Get(DriveAction.LeftIndicator).Pad);
        Assert.Equal(BindOutcome.Refused, b.Assign(DriveAction.Hazard, PadInput.LeftBumper).Outcome);
        Assert.Equal(PadInput.LeftBumper, b.Get(DriveAction.Horn).Pad);
        // Its button is gone before anything else counts.
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.StartEngine, PadInput.RightTrigger).Outcome);
        Assert.Equal(PadInput.RightTrigger, b.Get(DriveAction.Accelerate).Pad);
    }

    /// <summary>
    /// Pad inputs don't count as keys: the horn still has its pad input when clearing H is refused.
    /// The accelerator may lose W because Up remains. The closing check holds the rule for the
    /// whole table: after these calls each action has at least one key.
    /// </summary>
    [Fact]
    public void AnActionsLastKey_CannotBeEmptied_ItsSecondOrItsPadCan()
    {
        var (_, b) = Start();
        Assert.Equal(BindOutcome.Refused, b.Clear(DriveAction.Horn, BindingSlot.Key1).Outcome);
        Assert.Equal(BindOutcome.Cleared, b.Clear(DriveAction.Horn, BindingSlot.Pad).Outcome);
        Assert.Equal(BindOutcome.Cleared, b.Clear(DriveAction.Accelerate, BindingSlot.Key1).Outcome);
        Assert.Equal(new Binding(Key.None, Key.Up, PadInput.RightTrigger), b.Get(DriveAction.Accelerate));
        Assert.All(InputBindings.Defaults, d => Assert.True(b.Get(d.Action).HasKey));
    }

    /// <summary>
    /// Three engines share one store. The second must see the first one's changes without an
    /// explicit save, and the third must see the defaults after the second has reset them.
    /// </summary>
    [Fact]
    public void Changes_AreStored_AndANewEngineOnTheStoreHasThem_UntilReset()
    {
        var store = new MemoryPreferenceStore();
        var (_, b) = Start(store);
        b.Assign(DriveAction.Accelerate, BindingSlot.Key1, Key.G);
        b.Assign(DriveAction.Handbrake, PadInput.B);
        var (_, again) = Start(store);
        Assert.Equal(new Binding(Key.G, Key.Up, PadInput.RightTrigger), again.Get(DriveAction.Accelerate));
        Assert.Equal(PadInput.B, again.Get(DriveAction.Handbrake).Pad);
        again.ResetToDefaults();
        var (host, third) = Start(store);
        Assert.All(InputBindings.Defaults, d => Assert.Equal(d.Default, third.Get(d.Action)));
        // A line about key bindings is what unusable stored text produces, so its absence shows
        // that the stored table was accepted unaltered.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void ATableStoredByAnEarlierGame_LoadsAsItStands()
    {
        // Written before the mouse, Page Up/Down and the right stick could be bound, and before the cruise hold.
        const string earlier = "1;Accelerate=G,Up,RightTrigger;Brake=S,Down,LeftTrigger;SteerLeft=A,Left,StickLeft;SteerRight=D,Right,StickRight;"
            + "Handbrake=Space,,A;Horn=H,,B;Headlights=L,,X;LeftIndicator=Q,,LeftBumper;RightIndicator=E,,RightBumper;Hazard=X,,;"
            + "InteriorView=C,,Back;Respawn=R,,;Pause=P,,Start;StartEngine=Enter,,A";
        var store = new MemoryPreferenceStore();
        // The text is a leading number followed by entries of first key, second key and pad input,
        // where an empty field is an empty slot. It must be in the store before Start, which is
        // where the bindings load.
        store.SetString(InputBindings.StoreKey, earlier);
        var (host, b) = Start(store);
        Assert.Equal(new Binding(Key.G, Key.Up, PadInput.RightTrigger), b.Get(DriveAction.Accelerate));
        Assert.Equal(PadInput.StickLeft, b.Get(DriveAction.SteerLeft).Pad);
        // B differs from the present default, Y, so this proves that the stored value was used.
        // The cruise hold has no entry in the text and must come up with its default instead.
        Assert.Equal(PadInput.B, b.Get(DriveAction.Horn).Pad);
        Assert.Equal(InputBindings.Info(DriveAction.CruiseHold).Default, b.Get(DriveAction.CruiseHold));
        Assert.Equal("Left stick left", b.Describe(DriveAction.SteerLeft, BindingSlot.Pad));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void MouseButtons_PageKeys_AndTheRightStick_AreBoundSwappedAndStored_LikeTheRest()
    {
        var store = new MemoryPreferenceStore();
        var (_, b) = Start(store);
        var before = Everything(b);
        // No action holds the right mouse button yet, so this is a plain Set and not a swap.
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.Horn, BindingSlot.Key2, Key.MouseRight).Outcome);
        // The accelerator takes the right button; the horn gets W for it.
        var r = b.Assign(DriveAction.Accelerate, BindingSlot.Key1, Key.MouseRight);
        Assert.Equal(BindOutcome.Swapped, r.Outcome);
        Assert.Contains("Mouse right", r.Message, StringComparison.Ordinal);
        Assert.Equal(Key.W, b.Get(DriveAction.Horn).Key2);
        // No key to give back: refused.
        Assert.Equal(BindOutcome.Refused, b.Assign(DriveAction.Hazard, BindingSlot.Key2, Key.MouseRight).Outcome);
        // Page down and the right stick are free, so both are Set. The horn then takes the stick
        // input from steering left and pays with its Y.
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.Respawn, BindingSlot.Key2, Key.PageDown).Outcome);
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.SteerLeft, PadInput.RightStickLeft).Outcome);
        Assert.Equal(BindOutcome.Swapped, b.Assign(DriveAction.Horn, PadInput.RightStickLeft).Outcome);
        Assert.Equal(PadInput.Y, b.Get(DriveAction.SteerLeft).Pad);

        var (host, again) = Start(store);
        Assert.Equal(new Binding(Key.MouseRight, Key.Up, PadInput.RightTrigger), again.Get(DriveAction.Accelerate));
        Assert.Equal(Key.PageDown, again.Get(DriveAction.Respawn).Key2);
        Assert.Equal(PadInput.RightStickLeft, again.Get(DriveAction.Horn).Pad);
        Assert.Equal("Right stick left", again.Describe(DriveAction.Horn, BindingSlot.Pad));
        Assert.Equal("Page down", again.Describe(DriveAction.Respawn, BindingSlot.Key2));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
        // The list was taken before the first change, when the table held the defaults, so a reset
        // of this engine's table must reproduce it.
        b.ResetToDefaults();
        Assert.Equal(before, Everything(b));
    }

    /// <summary>
    /// Columns are the stored text, then the first keys expected for the accelerator and the horn.
    /// One bad entry falls back alone: with "Accelerate=Banana,,;Horn=G,," the accelerator returns
    /// to W and the horn keeps G. A bad pad name rejects the entry's good key as well, and a number
    /// is no key name. Text without the right start gives defaults throughout.
    /// </summary>
    public static readonly TheoryData<string, Key, Key> Unusable = new()
    {
        { "1;Accelerate=MouseSide,,;Horn=G,,", Key.W, Key.G },
        { "1;Accelerate=G,,RightStickSideways;Horn=G,,", Key.W, Key.G },
        { "rubbish", Key.W, Key.H },
        { "2;Accelerate=G,,", Key.W, Key.H },
        { "1;Accelerate=Banana,,;Horn=G,,", Key.W, Key.G },
        { "1;Accelerate=Escape,,;Horn=G,,", Key.W, Key.G },
        { "1;Accelerate=,,RightTrigger;Horn=G,,", Key.W, Key.G },
        { "1;Teleport=G,,;Horn=G,,", Key.W, Key.G },
        { "1;Accelerate=7,,;Horn=G,,", Key.W, Key.G },
        { "1;Accelerate=H,,", Key.W, Key.H }, // the horn's default key twice: the whole table is the defaults
        { "1;Accelerate=G,G,", Key.W, Key.H },
        { "1;Accelerate=G,,Nope,Extra", Key.W, Key.H },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableStoredBindings_FallBackToTheDefaults_WithOneLogLine(string stored, Key accelerate, Key horn)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(InputBindings.StoreKey, stored);
        var (host, b) = Start(store);
        Assert.Equal(accelerate, b.Get(DriveAction.Accelerate).Key1);
        Assert.Equal(horn, b.Get(DriveAction.Horn).Key1);
        // There must be exactly one line, whether a single entry or the whole text was unusable.
        Assert.Single(host.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
        // What was stored back is taken as it stands by the next run.
        var (next, _) = Start(store);
        Assert.DoesNotContain(next.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void ATriggerBoundAsAButton_PressesOnceEachTimeItIsPushedPastHalfway()
    {
        var (host, b) = Start();
        // The indicator receives the horn's Y here and passes it on to the accelerator in the next
        // swap.
        b.Assign(DriveAction.Horn, PadInput.LeftBumper);
        b.Assign(DriveAction.LeftIndicator, PadInput.RightTrigger); // swaps: the accelerator takes the horn's Y
        var presses = 0;
        // A press lasts one frame, so it is counted after each frame rather than once at the end.
        host.AfterFrame += () => presses += b.WasPressed(DriveAction.LeftIndicator) ? 1 : 0;
        // 0.7 crosses halfway and counts once; 0.9 and 0.8 are the same push. 0.1 releases it, the
        // first 0.6 is the second press, and the last 0.6 only holds. The axis still reports the
        // raw 0.6.
        foreach (var t in new[] { 0.2f, 0.7f, 0.9f, 0.8f, 0.1f, 0.6f, 0.6f })
        {
            host.Input.SetGamepad(true, Vector2.Zero, Vector2.Zero, 0, t);
            host.Step();
        }
        Assert.Equal(2, presses);
        Assert.Equal(0.6f, b.AxisAmount(DriveAction.LeftIndicator), 3);
        Assert.Equal(PadInput.Y, b.Get(DriveAction.Accelerate).Pad);
    }

    [Fact]
    public void WaitingForAKey_TakesTheNextOne_AndNothingElseSeesIt()
    {
        var (host, b) = Start();
        // A null result means a cancelled wait, so a separate flag is needed to tell "called with
        // null" from "not called yet".
        BindResult? got = null;
        var done = false;
        b.BeginCapture(DriveAction.Horn, BindingSlot.Key2, r => { got = r; done = true; });
        var seen = false;
        // The watcher must be attached before the tap, or the frame in which G could leak through
        // would go unseen.
        host.AfterFrame += () => seen |= host.Input.WasPressed(Key.G);
        host.Tap(Key.G);
        Assert.True(done);
        Assert.Equal(BindOutcome.Set, got!.Value.Outcome);
        Assert.Equal(Key.G, b.Get(DriveAction.Horn).Key2);
        Assert.False(seen, "the key went to the rebinding only");
        Assert.Null(b.Capture);
    }

    /// <summary>
    /// Both ways out call back with null, once each, and leave the horn's binding alone. Escape, a
    /// key, also ends a wait for a pad input. The second wait runs half a second past the limit so
    /// that frame timing can't decide the result.
    /// </summary>
    [Theory]
    [InlineData(BindingSlot.Key1)]
    [InlineData(BindingSlot.Pad)]
    public void Waiting_IsCancelledByEscape_OrByTime(BindingSlot slot)
    {
        var (host, b) = Start();
        var ends = 0;
        b.BeginCapture(DriveAction.Horn, slot, r => { Assert.Null(r); ends++; });
        host.Tap(Key.Escape);
        b.BeginCapture(DriveAction.Horn, slot, r => { Assert.Null(r); ends++; });
        host.Run(InputBindings.CaptureSeconds + 0.5f);
        Assert.Equal(2, ends);
        Assert.Equal(InputBindings.Info(DriveAction.Horn).Default, b.Get(DriveAction.Horn));
    }
}
